/*
 * Loads a scene synchronously, then requests an unregistered one, and checks that the returned
 * task faults while the first scene stays active.
 */
using Kestrix.Engine.Testing;

namespace Kestrix.Engine.Tests;

public class SceneLoadFaultTests
{
    [Fact]
    public async Task Loading_an_unknown_scene_fails_at_once_and_keeps_the_current_scene()
    {
        var driver = new TestDriver();
        driver.Runtime.Scenes.Register("A", root => root.AddChild(new Node("InA")));
        driver.Runtime.Scenes.LoadNow("A");
        var load = driver.Runtime.Scenes.LoadAsync("Nowhere");
        // One frame gives the pending load its chance to fail.
        driver.Frame();
        await Assert.ThrowsAsync<InvalidOperationException>(() => load);
        Assert.Equal("A", driver.Runtime.Scenes.ActiveSceneName);
        Assert.NotNull(driver.Stage.FindDeep("InA"));
    }
}
