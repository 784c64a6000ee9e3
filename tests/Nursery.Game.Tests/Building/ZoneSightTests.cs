using Nursery.Testing;
using System.Numerics;
using Nursery.Engine;
using Nursery.Game.Tests.Scenes;

namespace Nursery.Game.Tests.Building;

/// <summary>
/// A zone at the back of room 0 must show over the counters and cabinets in front of it from where
/// the nurse works, or a player never finds it.
/// </summary>
public class ZoneSightTests
{
    /// <summary>Where she stands most: the walkway in front of the stations, and the room's middle.</summary>
    static readonly Vector3[] Standpoints = { new(-3.5f, 0f, 3.5f), new(-1f, 0f, 3.5f), new(1.2f, 0f, 3.5f), new(3f, 0f, 3.5f), new(0f, 0f, 1f) };

    [Theory]
    [InlineData(0, "Zones/GeneralUpgradeZone")]
    [InlineData(0, "Zones/AssistantUpgradeZone")]
    [InlineData(1, "Stations/SellingMachine/Zone")]
    public void NothingStandsBetweenTheZoneAndTheCamera(int roomIndex, string zoneName)
    {
        using var f = new GameSceneFixture();
        var room = f.Nurse.roomList!.GetChild(roomIndex);
        var zone = room.Find(zoneName)!;
        // Its middle and its label's middle and ends, a little above the floor.
        var label = zone.Find("Label")!.position;
        var targets = new[]
        {
            zone.position + new Vector3(0f, 0.12f, 0f), label with { Y = 0.12f },
            label with { X = label.X - 0.35f, Y = 0.12f }, label with { X = label.X + 0.35f, Y = 0.12f },
        };

        var blockers = new List<MeshRenderer>();
        foreach (var r in room.GetComponentsInChildren<MeshRenderer>())
            if (r.isStatic && !IsUnder(r.transform, zone)) blockers.Add(r);

        foreach (var stand in Standpoints)
        {
            f.Place(stand + room.position);
            f.Seconds(2f);
            var eye = Camera.main!.transform.position;
            foreach (var target in targets)
                foreach (var r in blockers)
                {
                    Box(r, out var min, out var max);
                    if (max.Y <= target.Y) continue; // flat on the floor
                    Assert.False(Segments.HitsBox(target, eye, min, max),
                        $"{r.gameObject.name} under {r.transform.parent?.name} hides {zoneName} at {target} from the camera at {eye} (nurse at {stand})");
                }
        }
    }

    static bool IsUnder(Transform t, Transform root)
    {
        for (var p = t; p != null; p = p.parent)
            if (p == root) return true;
        return false;
    }

    /// <summary>The renderer's world box, rotation left out (the furniture stands square to the room).</summary>
    static void Box(MeshRenderer r, out Vector3 min, out Vector3 max)
    {
        var t = r.transform;
        var s = t.lossyScale;
        var half = new Vector3(MathF.Abs(r.size.X * s.X), MathF.Abs(r.size.Y * s.Y), MathF.Abs(r.size.Z * s.Z)) * 0.5f;
        var c = t.TransformPoint(r.offset);
        min = c - half;
        max = c + half;
    }
}
