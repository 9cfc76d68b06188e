/*
 * Checks the helper methods that extend images, labels, input fields and nodes. Colour and label
 * tests work on a node without a parent, while input fields, presses and Clone use a TestDriver
 * with a canvas, which supplies the stage and routes the pointer. Press tests send input and then
 * run a frame or use the driver's Click, counting the handlers that ran.
 */
using System.Numerics;
using Kestrix.Common;
using Kestrix.Engine;
using Kestrix.Engine.Testing;
using Kestrix.Engine.UI;

namespace Kestrix.Tests.Common;

public class EngineHelperTests
{
    private static Image NewImage(Color color)
    {
        var image = new Node("Img").AddComponent<Image>();
        image.Color = color;
        return image;
    }

    [Theory]
    [InlineData(Colors.red, 255, 0, 0)]
    [InlineData(Colors.green, 0, 128, 0)]
    [InlineData(Colors.boldYellow, 0xDE, 0xAD, 0x2D)]
    [InlineData(Colors.boldGreen, 0x0D, 0x7A, 0x1F)]
    [InlineData(Colors.hintgreen, 0x1E, 0x7B, 0x00)]
    public void ToColor_gives_the_image_the_parsed_colour(Colors color, byte r, byte g, byte b)
    {
        // The image starts white, so a conversion that wrote nothing would fail. Colors.green
        // gives 128 in the green channel, half of the full green that the label version of ToColor
        // uses, and the result is opaque.
        var image = NewImage(Color.White);
        Assert.True(image.ToColor(color));
        Assert.Equal((r, g, b, (byte)255), image.Color.ToBytes());
    }

    [Fact]
    public void ToColor_keeps_the_image_colour_when_the_value_has_no_colour()
    {
        // An unusual colour with half alpha makes a write to any channel visible; 99 names no
        // colour, so the call returns false and leaves the image alone.
        var image = NewImage(new Color(0.2f, 0.3f, 0.4f, 0.5f));
        Assert.False(image.ToColor((Colors)99));
        Assert.Equal(new Color(0.2f, 0.3f, 0.4f, 0.5f), image.Color);
    }

    [Theory]
    [InlineData("-Rs. 50", 1f, 0f)]
    [InlineData("Rs. 10-20", 1f, 0f)]
    [InlineData("+Rs. 50", 0f, 1f)]
    [InlineData("", 0f, 1f)]
    public void ToColor_of_a_label_is_red_for_a_minus_and_green_otherwise(string text, float red, float green)
    {
        // A minus anywhere in the text counts, so "Rs. 10-20" is red although it does not start
        // with one; an empty text has none and is green.
        var label = new Node("Txt").AddComponent<Label>();
        label.Text = text;
        label.ToColor();
        Assert.Equal(new Color(red, green, 0, 1), label.Color);
    }

    [Theory]
    [InlineData("", true)]
    [InlineData("  ", true)]
    [InlineData(" x ", false)]
    public void IsNullOrEmpty_of_a_label_tests_its_text(string text, bool expected)
    {
        var label = new Node("Txt").AddComponent<Label>();
        label.Text = text;
        Assert.Equal(expected, label.IsNullOrEmpty());
        // An extension method can be called on null, and here that must count as empty instead of
        // throwing.
        Assert.True(((Label?)null).IsNullOrEmpty());
    }

    [Theory]
    [InlineData("", ContentType.Standard, true)]
    [InlineData(" \t", ContentType.Standard, true)]
    [InlineData("ab1", ContentType.Standard, false)]
    [InlineData("   ", ContentType.Password, true)] // shown as "***", still blank
    public void IsNullOrEmpty_of_an_input_field_tests_the_typed_text(string text, ContentType type, bool expected)
    {
        var driver = new TestDriver();
        var field = driver.AddCanvas().AddChild(new Node("InputFieldPanNo")).Sized(300, 60).AddComponent<InputField>();
        field.ContentType = type;
        // The test goes by what was typed and not by what is displayed: three spaces in a password
        // field are blank even though the mask shows three characters.
        field.Text = text;
        Assert.Equal(expected, field.IsNullOrEmpty());
        Assert.True(((InputField?)null).IsNullOrEmpty());
    }

    [Fact]
    public void ToAddEvent_runs_every_entry_on_a_press_even_after_a_failing_one()
    {
        var driver = new TestDriver();
        var element = driver.AddCanvas().AddChild(new Node("Panel")).Sized(200, 100);
        var child = element.AddChild(new Node("Caption")).Sized(50, 20);
        // Makes the caption the first thing under the pointer, so the later click on it has to
        // travel up to the panel.
        child.AddComponent<Label>().RaycastTarget = true;
        var runs = new List<string>();
        // The failing entry is added first, so the second one runs only if the exception is held
        // back between entries.
        element.ToAddEvent(EventTriggerType.PointerClick, () => throw new InvalidOperationException("boom"));
        element.ToAddEvent(EventTriggerType.PointerUp, () => runs.Add("second"));

        driver.Runtime.Input.PointerDown(element.ScreenCenter);
        driver.Frame();
        Assert.Equal(["second"], runs); // on the press itself, whatever type was named

        driver.Runtime.Input.PointerUp(element.ScreenCenter);
        driver.Frame();
        Assert.Equal(["second"], runs);

        driver.Click(child); // a press on a child without its own handler reaches the element
        Assert.Equal(["second", "second"], runs);
        // Both calls add their entry to one shared trigger component instead of attaching a
        // second.
        Assert.Single(element.Components.OfType<PointerDownTrigger>());
    }

    [Fact]
    public void ToAddEvent_makes_a_bare_element_take_presses()
    {
        var driver = new TestDriver();
        // The node has no graphic that could be hit, so ToAddEvent itself has to make it receive
        // the pointer.
        var element = driver.AddCanvas().AddChild(new Node("Bare")).Sized(100, 100);
        var pressed = 0;
        element.ToAddEvent(EventTriggerType.PointerDown, () => pressed++);
        driver.Click(element);
        Assert.Equal(1, pressed);
    }

    [Fact]
    public void Clone_snapshots_the_element_on_screen()
    {
        var driver = new TestDriver();
        var parent = driver.AddCanvas().AddChild(new Node("Parent")).Sized(400, 400);
        parent.Rotation = 30;
        // On the parent's centre, which sits on the screen centre of a 1080 x 1920 stage.
        var node = parent.AddChild(new Node("Card")).Sized(120, 80);
        // The node's own 15 degrees add to the parent's 30, so the clone must report 45: the
        // rotation on screen, not the local one.
        node.Rotation = 15;
        node.Pivot = new Vector2(0, 1);
        node.Scale = new Vector3(2, 0.5f, 1);

        var clone = node.Clone();

        Assert.True(Vector3.Distance(new Vector3(540, 960, 0), clone.position) < 0.01f, clone.position.ToString());
        Assert.Equal(new Vector3(2, 0.5f, 1), clone.localScale);
        Assert.Equal(new Vector2(0, 1), clone.pivot);
        // The size is the unscaled 120 by 80, because the scale of 2 and 0.5 is carried separately
        // in localScale.
        Assert.Equal(new Vector2(120, 80), clone.sizeDelta);
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 45 * MathF.PI / 180);
        // A quaternion and its negative describe the same rotation, so the absolute dot product is
        // compared; a value near 1 means equal.
        Assert.True(Math.Abs(Quaternion.Dot(expected, clone.rotation)) > 0.99999f, clone.rotation.ToString());
        Assert.Equal(0, clone.RowIndex);
        Assert.Equal(0, clone.CardIndex);
    }
}
