/*
 * Checks by geometry alone that no baby of room 1 crosses a neighbour on the way to its own cot.
 * Each walk is rebuilt as a list of floor points, the waypoints the baby uses and then the cot
 * itself, and each leg is tested against the other cots' rectangles.
 */
using Nursery.Testing;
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
        // Growing the cot's half size by the baby's half width lets the baby be tested as a line
        // without thickness.
        var half = new Vector2(BabySpotPrefab.CotBody.X * 0.5f + BabyHalf, BabySpotPrefab.CotBody.Z * 0.5f + BabyHalf);
        var crossings = new List<string>();
        for (int i = 0; i < cots.childCount; i++)
        {
            var cot = cots.GetChild(i).GetComponent<BabySpotController>()!;
            var path = cot.parentParcours!;
            // A path may hold fewer points than the cot's count, so the smaller number wins.
            int n = Math.Min(BabyController.WaypointCount(i), path.childCount);
            var walk = new List<Vector2>();
            for (int k = 0; k < n; k++) walk.Add(Flat(path.GetChild(k).position));
            walk.Add(Flat(cot.transform.position));
            for (int s = 0; s + 1 < walk.Count; s++)
                for (int j = 0; j < cots.childCount; j++)
                {
                    // The last leg ends inside the baby's own cot and would count as a hit.
                    if (j == i) continue;
                    var c = Flat(cots.GetChild(j).position);
                    if (Segments.HitsRect(walk[s], walk[s + 1], c - half, c + half))
                        crossings.Add($"cot {i}: leg {walk[s]} -> {walk[s + 1]} crosses cot {j}");
                }
        }
        Assert.True(crossings.Count == 0, string.Join("\n", crossings));
    }

    static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
