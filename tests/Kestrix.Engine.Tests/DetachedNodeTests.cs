/*
 * Checks what happens to tweens, timers and sprite lookups when a node leaves a runtime's stage,
 * moves to another or has not entered one. Each test builds nodes, changes their parent, and then
 * asks the runtimes of two independent drivers which of them holds the work. Time passes only
 * through Advance, so nothing fires or moves before a test says so.
 */
using System.Numerics;
using Kestrix.Engine.Resources;
using Kestrix.Engine.Testing;
using Kestrix.Engine.Tweening;
using Kestrix.Engine.UI;

namespace Kestrix.Engine.Tests;

/// <summary>Nodes outside a runtime's stage: taken out of one, or not in one yet. Two runtimes side by side show that
/// each node keeps to its own.</summary>
public class DetachedNodeTests
{
    private readonly TestDriver _a = new();
    private readonly TestDriver _b = new();

    [Fact]
    public void A_tree_taken_out_of_its_runtime_still_cancels_its_timers_and_tweens_there_when_destroyed()
    {
        var branch = _a.Stage.AddChild(new Node("Branch"));
        var leaf = branch.AddChild(new Node("Leaf"));
        var fired = 0;
        _a.Runtime.Scheduler.Delay(leaf, 1, () => fired++);
        leaf.ScaleTo(2f, 1);
        branch.SetParent(null);

        // Tweens of the tree it left go on being reached through it.
        Assert.Equal(1, leaf.KillTweens());
        // Started while the tree is detached, so Destroy has both this tween and the earlier timer
        // to cancel in the old runtime.
        leaf.ScaleTo(3f, 1);
        leaf.Destroy();
        // Goes past the end of both, so anything left alive would have fired or changed the scale
        // by now.
        _a.Advance(2);

        Assert.Equal(0, fired);
        Assert.False(_a.Runtime.Tweens.IsTweening(leaf));
        Assert.Equal(Vector3.One, leaf.Scale);
    }

    [Fact]
    public void A_node_moved_to_another_runtime_takes_its_tweens_from_there()
    {
        var node = _a.Stage.AddChild(new Node("Moving"));
        node.SetParent(null);
        node.SetParent(_b.Stage);
        node.ScaleTo(2f, 0.5);

        Assert.False(_a.Runtime.Tweens.IsTweening(node));
        Assert.True(_b.Runtime.Tweens.IsTweening(node));
        _b.Advance(1);
        // ScaleTo with a single number scales x and y and leaves z at 1.
        Assert.Equal(new Vector3(2, 2, 1), node.Scale);
    }

    [Fact]
    public void A_node_never_in_a_runtime_has_no_tweens_and_says_so()
    {
        var loose = new Node("Loose");
        Assert.Equal(0, loose.KillTweens());
        var e = Assert.Throws<InvalidOperationException>(() => loose.ScaleTo(2f, 1));
        // The message names the node, so that the caller can tell which one was outside a runtime.
        Assert.Contains("'Loose'", e.Message);
    }

    [Fact]
    public void An_image_named_before_it_is_in_a_runtime_takes_the_sprite_of_the_runtime_it_is_enabled_in()
    {
        // Both runtimes have a "badge", but of different sizes and as separate objects, so the
        // identity check below shows which runtime was asked.
        _a.Runtime.Resources.AddSprite(new Sprite("badge", 0, 0, 0, 10, 10));
        var other = new Sprite("badge", 0, 0, 0, 20, 20);
        _b.Runtime.Resources.AddSprite(other);
        var image = new Image { SpriteName = "badge" };
        Assert.Null(image.Sprite);
        var node = new Node("Badge");
        node.AddComponent(image);
        // Belonging to a node is not enough: the name is looked up only once the node enters a
        // stage.
        Assert.Null(image.Sprite);

        _b.Stage.AddChild(node);
        Assert.Same(other, image.Sprite);
        Assert.Equal("badge", image.SpriteName);
    }

    [Fact]
    public void A_sprite_set_outright_before_the_image_is_enabled_is_kept()
    {
        // The name can be found in this runtime, so a lookup on entering the stage would succeed
        // and replace the chosen sprite if it were still made.
        _a.Runtime.Resources.AddSprite(new Sprite("named", 0, 0, 0, 10, 10));
        var chosen = new Sprite("chosen", 0, 0, 0, 5, 5);
        var image = new Node("Pic").AddComponent(new Image { SpriteName = "named" });
        image.Sprite = chosen;
        _a.Stage.AddChild(image.Node);
        Assert.Same(chosen, image.Sprite);
    }
}
