/*
 * Checks that a tween's completion callback can kill another node's tween, query the tween system
 * and destroy a node while the frame's tweens are still being updated.
 */
using Kestrix.Engine.Testing;
using Kestrix.Engine.Tweening;

namespace Kestrix.Engine.Tests;

public class TweenKillInCallbackTests
{
    [Fact]
    public void A_tween_that_ends_can_kill_and_query_tweens_and_destroy_nodes_in_its_callback()
    {
        var d = new TestDriver();
        var a = d.Stage.AddChild(new Node("A"));
        var b = d.Stage.AddChild(new Node("B"));
        var c = d.Stage.AddChild(new Node("C"));
        var later = b.MoveXTo(100, 1.0, Ease.Linear);
        var killed = -1;
        var tweening = true;
        // Two tweens end in the same frame; the second's callback runs after the first left an empty entry.
        c.MoveXTo(5, 0.1);
        a.MoveXTo(10, 0.1).OnComplete(() =>
        {
            // Returns 1 for the single long tween on b, which still has most of its second left
            // and would otherwise stay active.
            killed = b.KillTweens();
            tweening = d.Runtime.Tweens.IsTweening(b);
            c.Destroy();
        });
        d.Advance(0.2);
        Assert.Equal(1, killed);
        Assert.False(tweening);
        Assert.False(later.IsActive);
        Assert.True(c.IsDestroyed);
        Assert.Null(c.Parent);
    }
}
