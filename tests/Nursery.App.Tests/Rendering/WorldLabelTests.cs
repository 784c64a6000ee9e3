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

    // Label quads kept in the shared buffers: a frame writes exactly the labels whose quads are not
    // already where they must be.
    static WorldTextRenderer.TextState Label(int quads) => new() { quads = quads };

    static List<int> Frame(WorldTextRenderer.LabelSlots slots, WorldTextRenderer.TextState[] labels, out int total)
    {
        var written = new List<int>();
        slots.Begin();
        int expectAt = 0;
        for (int i = 0; i < labels.Length; i++)
        {
            if (slots.Next(labels[i], out int at)) written.Add(i);
            Assert.Equal(expectAt, at); // every label's quads follow the ones before, in drawing order
            expectAt += labels[i].quads;
        }
        total = slots.End();
        return written;
    }

    public static TheoryData<string, int[]> SlotCases => new()
    {
        // label change, then which of the five labels (after it) must be written again
        { "nothing", [] },
        { "moved", [2] },
        { "grew", [2, 3, 4] },
        { "first left", [0, 1, 2, 3] },
        { "swapped", [1, 2] },
        { "one more", [5] },
    };

    [Theory]
    [MemberData(nameof(SlotCases))]
    public void Only_labels_whose_quads_changed_or_moved_are_written_again(string change, int[] expected)
    {
        var slots = new WorldTextRenderer.LabelSlots();
        var labels = new[] { Label(4), Label(6), Label(6), Label(2), Label(8) };
        Frame(slots, labels, out int before);
        Assert.Equal(26, before);
        var next = (WorldTextRenderer.TextState[])labels.Clone();
        switch (change)
        {
            case "moved": labels[2].version++; break;
            case "grew": labels[2].quads = 10; labels[2].version++; break;
            case "first left": next = labels[1..]; break;
            case "swapped": (next[1], next[2]) = (next[2], next[1]); break;
            case "one more": next = [.. labels, Label(3)]; break;
        }
        var written = Frame(slots, next, out int total);
        Assert.Equal(expected, written);
        int sum = 0;
        foreach (var l in next) sum += l.quads;
        Assert.Equal(sum, total);
        Assert.Equal(next.Length, slots.Count);
        // and the frame after holds still
        Assert.Empty(Frame(slots, next, out _));
    }
}
