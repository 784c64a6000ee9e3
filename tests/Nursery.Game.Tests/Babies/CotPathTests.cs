using System.Numerics;
using Nursery.Engine;
using Nursery.Game.Babies;
using Nursery.Game.Scenes;
using Nursery.Game.Tests.Scenes;

namespace Nursery.Game.Tests.Babies;

/// <summary>A baby walks its cot's path and then straight into the cot: no leg of that walk may cross another cot.</summary>
public class CotPathTests
{
    /// <summary>About half a crawling baby's width.</summary>
    const float BabyHalf = 0.25f;

    [Fact]
    public void EveryBabyWalksToItsCotWithoutCrossingAnother()
    {
        using var f = new GameSceneFixture();
        var room = f.Nurse.roomList!.GetChild(1);
        var cots = room.Find("BabySpotList")!;
        var half = new Vector2(BabySpotPrefab.CotBody.X * 0.5f + BabyHalf, BabySpotPrefab.CotBody.Z * 0.5f + BabyHalf);
        var crossings = new List<string>();
        for (int i = 0; i < cots.childCount; i++)
        {
            var cot = cots.GetChild(i).GetComponent<BabySpotController>()!;
            var path = cot.parentParcours!;
            int n = Math.Min(BabyController.WaypointCount(i), path.childCount);
            var walk = new List<Vector2>();
            for (int k = 0; k < n; k++) walk.Add(Flat(path.GetChild(k).position));
            walk.Add(Flat(cot.transform.position));
            for (int s = 0; s + 1 < walk.Count; s++)
                for (int j = 0; j < cots.childCount; j++)
                {
                    if (j == i) continue;
                    var c = Flat(cots.GetChild(j).position);
                    if (SegmentHitsRect(walk[s], walk[s + 1], c - half, c + half))
                        crossings.Add($"cot {i}: leg {walk[s]} -> {walk[s + 1]} crosses cot {j}");
                }
        }
        Assert.True(crossings.Count == 0, string.Join("\n", crossings));
    }

    static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    static bool SegmentHitsRect(Vector2 a, Vector2 b, Vector2 min, Vector2 max)
    {
        float t0 = 0f, t1 = 1f;
        var d = b - a;
        for (int i = 0; i < 2; i++)
        {
            float ai = i == 0 ? a.X : a.Y, di = i == 0 ? d.X : d.Y, lo = i == 0 ? min.X : min.Y, hi = i == 0 ? max.X : max.Y;
            if (MathF.Abs(di) < 1e-6f)
            {
                if (ai < lo || ai > hi) return false;
                continue;
            }
            float u = (lo - ai) / di, v = (hi - ai) / di;
            if (u > v) (u, v) = (v, u);
            t0 = MathF.Max(t0, u);
            t1 = MathF.Min(t1, v);
            if (t0 > t1) return false;
        }
        return true;
    }
}
