using System.Numerics;
using Nursery.App.Rendering;

namespace Nursery.App.Tests.Rendering;

/// <summary>World labels stay readable at the default window and in front of what they stand on.</summary>
public class WorldLabelTests
{
    // a 540 × 960 window, camera at the origin looking along +z with a 60° field of view
    static CameraFrame Cam(bool ortho = false) =>
        new(Vector3.Zero, Quaternion.Identity, Matrix4x4.Identity, Matrix4x4.Identity, default, 540, 960, 60f, ortho, 5f);

    [Theory]
    // height (world), distance: a label too small on screen grows to the HUD's smallest text (27 px here)
    [InlineData(0.05f, 10f)]
    [InlineData(0.2f, 20f)]
    [InlineData(0.01f, 2f)]
    public void A_small_far_label_grows_to_the_smallest_hud_text(float h, float distance)
    {
        float k = WorldTextRenderer.ReadableScale(h, new Vector3(0f, 0f, distance), Cam());
        float worldPerScreen = 2f * distance * MathF.Tan(MathF.PI / 6f);
        float pixels = h * k / worldPerScreen * 960f;
        Assert.Equal(WorldTextRenderer.SmallestHudText * 0.5f, pixels, 2);
    }

    [Theory]
    [InlineData(2f, 10f)]   // already big: left alone
    [InlineData(1f, -3f)]   // behind the camera: left alone
    public void A_readable_or_unseen_label_keeps_its_size(float h, float z)
    {
        Assert.Equal(1f, WorldTextRenderer.ReadableScale(h, new Vector3(0f, 0f, z), Cam()));
    }

    [Fact]
    public void A_label_is_pulled_toward_the_camera_and_keeps_its_size_on_screen()
    {
        var pos = new Vector3(0f, 0f, 10f);
        var pulled = WorldTextRenderer.PullTowardCamera(pos, Cam(), out float keep);
        Assert.Equal(10f - WorldTextRenderer.DepthPull, pulled.Z, 4);
        // same angle seen from the camera: size scales with distance
        Assert.Equal(pulled.Z / pos.Z, keep, 4);
        // right at the camera there is nothing to pull past
        var near = new Vector3(0f, 0f, 0.5f);
        Assert.Equal(near, WorldTextRenderer.PullTowardCamera(near, Cam(), out keep));
        Assert.Equal(1f, keep);
    }
}
