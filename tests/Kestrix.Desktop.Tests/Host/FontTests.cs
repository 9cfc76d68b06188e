/*
 * Checks how font files are located, loaded and measured, using the fonts installed on the
 * machine. FontLocator turns two path settings into a pair of files, FontLibrary loads them, and
 * the measurer built on it feeds the engine's text layout. Empty settings mean asking the system,
 * so these tests need fontconfig and a font with a separate bold file.
 */
using Kestrix.Desktop.Tests.Storage;
using Kestrix.Desktop.Text;
using Kestrix.Engine.UI;

namespace Kestrix.Desktop.Tests.Host;

public sealed class FontTests : TempFolder
{
    /// <summary>
    /// Located and loaded on first use, then shared by the measuring tests, because xUnit builds a
    /// new instance of the class for each test.
    /// </summary>
    private static readonly Lazy<FontLibrary> Fonts = new(() => new FontLibrary(FontLocator.Locate("", "")));

    [Fact]
    public void TheSystemFontIsFoundThroughFontconfigWithItsBoldFace()
    {
        var files = FontLocator.Locate("", "");
        Assert.True(File.Exists(files.Regular));
        Assert.True(File.Exists(files.Bold));
        Assert.NotEqual(files.Regular, files.Bold);
    }

    [Fact]
    public void AFontPathSettingIsUsedForBothFacesAndAMissingOneIsAClearError()
    {
        var system = FontLocator.Locate("", "");
        var copy = Path.Combine(Dir, "Custom.ttf");
        File.Copy(system.Regular, copy);

        // The third argument replaces the fontconfig query; it throws, so the test fails if a
        // configured path still leads to a query. With no bold path set, the regular file serves
        // as both faces.
        var files = FontLocator.Locate(copy, "", _ => throw new InvalidOperationException("fontconfig must not be asked"));
        Assert.Equal(new FontFiles(copy, copy), files);

        var missing = Path.Combine(Dir, "nope.ttf");
        var e = Assert.Throws<FontNotFoundException>(() => FontLocator.Locate(missing, ""));
        Assert.Contains(missing, e.Message);
        Assert.Contains("FontPath", e.Message);
        // The regular path is valid here, so the error has to name the bold setting.
        e = Assert.Throws<FontNotFoundException>(() => FontLocator.Locate(copy, missing));
        Assert.Contains("BoldFontPath", e.Message);
    }

    [Fact]
    public void AFileThatIsNoFontFailsWithItsName()
    {
        var junk = Path.Combine(Dir, "junk.ttf");
        File.WriteAllBytes(junk, [1, 2, 3, 4, 5, 6, 7, 8]);
        // Loading and first measuring are both inside the lambda, so the failure may come from
        // either, as long as its message names the file.
        var e = Assert.ThrowsAny<Exception>(() =>
        {
            using var lib = new FontLibrary(new FontFiles(junk, junk));
            new FontStashTextMeasurer(lib).MeasureWidth("x", 20, false);
        });
        Assert.Contains(junk, e.Message);
    }

    [Fact]
    public void MeasuringFollowsTheFaceTrailingSpacesCountAndFractionalSizesScale()
    {
        var m = new FontStashTextMeasurer(Fonts.Value);

        var word = m.MeasureWidth("Kestrix", 32, false);
        Assert.InRange(word, 32 * 2, 32 * 5);
        Assert.True(m.MeasureWidth("Kestrix ", 32, false) > word);    // the layout adds words with their spaces
        Assert.True(m.MeasureWidth("Kestrix", 32, true) > word);       // bold is wider
        Assert.True(m.MeasureWidth("iiii", 32, false) < m.MeasureWidth("WWWW", 32, false)); // proportional
        // Rounding the size to 32 would lose the factor 1.0125, at least 0.8 units on a word 64 or
        // more wide.
        Assert.Equal(word * 32.4f / 32, m.MeasureWidth("Kestrix", 32.4f, false), 3);
        Assert.Equal(0, m.MeasureWidth("", 32, false));
        Assert.Equal(0, m.MeasureWidth("x", 0, false));
        Assert.InRange(m.LineHeight(20), 20, 30);
    }

    [Fact]
    public void EngineLayoutWithTheRealMeasurerWrapsWithinTheBox()
    {
        var m = new FontStashTextMeasurer(Fonts.Value);
        var layout = TextLayout.Build(m, "Roll the dice and race your pawns home", false, 24, false, TextAnchor.UpperLeft, true, new System.Numerics.Vector2(200, 500));

        Assert.True(layout.LineCount >= 2);
        Assert.All(layout.Runs, r => Assert.True(r.Position.X + r.Width <= 200.5f, $"'{r.Text}' ends at {r.Position.X + r.Width}"));
    }
}
