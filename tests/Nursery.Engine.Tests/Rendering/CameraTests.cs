/*
 * Checks how Camera.main is chosen: an enabled camera on an active object tagged MainCamera. One
 * test changes tag, enabled flag and activation in turn and reads the property after the changes.
 */
namespace Nursery.Engine.Tests.Rendering;

public sealed class CameraTests : IDisposable
{
    readonly GameRuntime _rt = new(new RuntimeOptions { RethrowExceptions = true });
    public void Dispose() => _rt.Dispose();

    [Fact]
    public void Main_is_the_enabled_camera_tagged_main_and_follows_tags_enabling_and_activation()
    {
        var side = new GameObject("side").AddComponent<Camera>();
        Assert.Null(Camera.main);

        var go = new GameObject("main") { tag = "MainCamera" };
        var main = go.AddComponent<Camera>();
        Assert.Same(main, Camera.main);

        main.enabled = false;
        Assert.Null(Camera.main);
        main.enabled = true;
        go.SetActive(false);
        Assert.Null(Camera.main);

        side.gameObject.tag = "MainCamera";
        Assert.Same(side, Camera.main);
        // Both cameras qualify for a moment here, so nothing is asserted until side loses its tag.
        go.SetActive(true);
        side.gameObject.tag = "Untagged";
        Assert.Same(main, Camera.main);
    }
}
