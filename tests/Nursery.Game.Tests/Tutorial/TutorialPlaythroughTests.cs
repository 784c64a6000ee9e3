using System.Numerics;
using Nursery.Engine;
using Nursery.Game.Babies;
using Nursery.Game.Building;
using Nursery.Game.Cameras;
using Nursery.Game.Cash;
using Nursery.Game.Save;
using Nursery.Game.Scenes;
using Nursery.Game.Tests.Babies;
using Nursery.Game.Tests.Items;
using Nursery.Game.Tests.Scenes;
using Nursery.Game.Tutorial;
using static Nursery.Game.Tests.Babies.NurseryFixture;
using static Nursery.Game.Tests.Items.ItemsFixture;
using static Nursery.Game.Tests.Tutorial.TutorialTests;

namespace Nursery.Game.Tests.Tutorial;

/// <summary>
/// A scripted player on a fresh save with nothing but the mouse: each frame it picks where to go (the
/// pile, cash on the floor, a zone it can pay, a station for what a baby needs, the baby) and drags
/// from the middle of the screen towards it, letting go once there.
/// </summary>
public class TutorialPlaythroughTests
{
    const float DragLength = 0.1f, Arrived = 0.15f;

    sealed class MousePlayer(GameSceneFixture f)
    {
        bool _held;
        public readonly List<int> steps = new();

        /// <summary>One frame: steer towards <paramref name="target"/> on the floor, or stand once there.</summary>
        public void Frame(Vector3? target)
        {
            var p = f.Nurse.transform.position;
            if (target is { } goal) target = Around(p, goal);
            if (target is not { } at || Flat(at - p).Length() < Arrived)
            {
                if (_held) { f.Release(); _held = false; }
                else f.Frames(1);
                return;
            }
            var dir = Vector3.Normalize(Flat(at - p));
            if (_held && !f.Nurse.isMoving)
            {
                // Something took the drag (an interstitial came up): lift the finger and start again.
                f.Release();
                _held = false;
                return;
            }
            if (!_held) { f.Press(0.5f, 0.5f); _held = true; }
            // Right on the screen walks along +x, up walks along +z.
            f.DragTo(0.5f + dir.X * DragLength, 0.5f + dir.Z * DragLength);
        }

        static Vector3 Flat(Vector3 v) => v with { Y = 0f };

        /// <summary>The cots stand in a row: from one gap to another she goes round by the walkway behind them, as a player would.</summary>
        static Vector3 Around(Vector3 p, Vector3 at)
        {
            const float RowBack = -1.3f, Walkway = -0.7f;
            if (MathF.Abs(at.X - p.X) < 0.6f || (p.Z > RowBack && at.Z > RowBack)) return at;
            return p.Z < RowBack ? new Vector3(p.X, 0f, Walkway) : new Vector3(at.X, 0f, Walkway);
        }
    }

    static Vector3 Floor(Transform t) => t.position with { Y = 0f };
    static BabyCreateSpotController? OpenZone(GameSceneFixture f, int cot)
    {
        var zone = Zone(f, cot);
        return zone.activeInHierarchy ? zone.GetComponent<BabyCreateSpotController>() : null;
    }

    /// <summary>Where the player goes next.</summary>
    static Vector3? Decide(GameSceneFixture f, TutorialController t)
    {
        var nurse = f.Nurse;
        if (t.tutorailIndex == 1) return Floor(t.pileOfcash!);

        // Cash on the floor first.
        for (int i = 0; i < 4; i++)
        {
            var cash = Cot(f, i).cashContainer;
            if (cash == null || !cash.gameObject.activeInHierarchy) continue;
            for (int k = 0; k < cash.childCount; k++)
            {
                var piece = cash.GetChild(k).GetComponent<CashController>();
                if (piece != null && !piece.IsClaimed) return Floor(piece.transform);
            }
        }

        // A zone it can pay off, cheapest first; cot 1 before all in the tutorial's order.
        BabyCreateSpotController? affordable = null;
        for (int i = 0; i < 4; i++)
        {
            var zone = OpenZone(f, i);
            if (zone != null && zone.cost > 0 && zone.cost <= nurse.cash && (affordable == null || zone.cost < affordable.cost)) affordable = zone;
        }
        // Already standing in one: stay until it is done or she runs out.
        for (int i = 0; i < 4; i++)
        {
            var zone = OpenZone(f, i);
            if (zone != null && zone.isContactPlayer && nurse.cash > 0) return Floor(zone.transform);
        }
        if (affordable != null) return Floor(affordable.transform);

        // Babies waiting for something.
        int milkWanted = 0, diaperWanted = 0;
        BabyController? serveable = null;
        for (int i = 0; i < 4; i++)
        {
            var cot = Cot(f, i);
            if (!cot.gameObject.activeInHierarchy || !cot.isUnlocked) continue;
            var baby = cot.babyController;
            if (baby == null || !baby.gameObject.activeInHierarchy || baby.isMovingTowardSpot) continue;
            bool carries = baby.needBottle ? nurse.carryMilkList!.childCount > 0 : baby.needDiaper && nurse.carryDiaperList!.childCount > 0;
            if (baby.needBottle) milkWanted++;
            if (baby.needDiaper) diaperWanted++;
            if (carries && serveable == null) serveable = baby;
        }
        int milk = nurse.carryMilkList!.childCount, diapers = nurse.carryDiaperList!.childCount;
        if (milkWanted > milk || diaperWanted > diapers)
        {
            if (nurse.carryCount >= nurse.carryMax) return Floor(TrashCan(f).transform) + new Vector3(0f, 0f, -0.95f);
            // Fetch at the pad in front of the station that is short.
            var station = diaperWanted > diapers ? DiaperStation(f).transform : MilkStation(f).transform;
            if (serveable == null) return Floor(station) + new Vector3(0f, 0f, -0.95f);
        }
        // Just behind the cot, so her ring touches the baby.
        if (serveable != null) return Floor(serveable.babySpotController!.transform) + new Vector3(0f, 0f, 0.9f);

        // Nothing to do but pay something off in part.
        for (int i = 0; i < 4; i++)
        {
            var zone = OpenZone(f, i);
            if (zone != null && nurse.cash > 0) return Floor(zone.transform);
        }
        return null;
    }

    static string State(GameSceneFixture f)
    {
        var n = f.Nurse;
        var s = $"cash {n.cash} at {n.transform.position}, carrying {n.carryMilkList!.childCount} milk {n.carryDiaperList!.childCount} diapers";
        for (int i = 0; i < 4; i++)
        {
            var cot = Cot(f, i);
            var baby = cot.babyController!;
            s += $"; cot {i}: shown {cot.gameObject.activeSelf} bought {cot.isUnlocked} zone {Zone(f, i).activeSelf} " +
                 $"baby {baby.gameObject.activeSelf} walking {baby.isMovingTowardSpot} milk {baby.needBottle} diaper {baby.needDiaper}";
        }
        return s;
    }

    [Theory]
    [InlineData("")]
    [InlineData("Economy")]
    [InlineData("classic look")]
    public void A_mouse_player_from_a_fresh_save_completes_the_tutorial_and_buys_cots_zero_to_three(string variant)
    {
        var ab = new Dictionary<string, bool>();
        if (variant == "Economy") ab["Economy"] = true;
        if (variant == "classic look") ab["VisualRework"] = false;
        using var f = new GameSceneFixture(ab: ab, tutorial: true);
        var t = TutorialTests.Tutorial(f);
        var player = new MousePlayer(f);
        var messages = new List<string>();
        // Every zone of room 0, to catch one taking cash she was not sent to.
        var zones = Room0(f).GetComponentsInChildren<PurchaseZoneController>(true);
        var strayPayments = new List<string>();
        var lastAimed = new Dictionary<PurchaseZoneController, int>();
        var cam3d = global::Nursery.Engine.Camera.main!;
        var tourEnds = new List<(string who, Vector3 viewport)>();
        float lastComing = 0f;
        var camera = f.Runtime.Scenes.activeScene.GetRootGameObjects().First(g => g.name == "Main Camera").GetComponent<CameraController>()!;
        bool toured = false;
        int milkShownAt = 0;
        int frames = 0, limit = (int)(600f / GameSceneFixture.Dt);
        while (t.tutorailIndex < TutorialController.LastStep && frames++ < limit)
        {
            if (player.steps.Count == 0 || player.steps[^1] != t.tutorailIndex) player.steps.Add(t.tutorailIndex);
            var target = Decide(f, t);
            foreach (var zone in zones)
                if (target is { } aim && Vector3.Distance(aim, Floor(zone.transform)) < 0.01f) lastAimed[zone] = frames;
            int cashBefore = f.Nurse.cash;
            player.Frame(target);
            // Paying while she walks off a zone she was sent to is fine; paying in one she was never sent to is not.
            if (f.Nurse.cash < cashBefore)
                foreach (var zone in zones)
                    if (zone.isContactPlayer && frames - lastAimed.GetValueOrDefault(zone, -1000) > 60)
                        strayPayments.Add($"{zone.name} under {zone.transform.parent?.name} took cash while she was heading for {target}");
            // The arriving-family tour ends on whoever its message names: the baby first, then its parent.
            if (lastComing > 0f && camera.lookAtFirstBabyComingCounter <= 0f)
            {
                bool first = tourEnds.Count == 0;
                var who = first ? Cot(f, TutorialController.TutorialCot).babyController!.transform : Cot(f, TutorialController.TutorialCot).babyController!.myParentController!.transform;
                tourEnds.Add((first ? "baby" : "parent", cam3d.WorldToViewportPoint(who.position + new Vector3(0f, 0.6f, 0f))));
            }
            lastComing = camera.lookAtFirstBabyComingCounter;
            if (f.Nurse.isShownMessage && (messages.Count == 0 || messages[^1] != f.Nurse.messageText)) messages.Add(f.Nurse.messageText);
            toured |= camera.lookAtFirstBabyComingCounter > 0f && camera.lookAtFirstBabyNeedCounter <= 0f && t.tutorailIndex == 3;
            if (milkShownAt == 0 && MilkStation(f).gameObject.activeSelf) milkShownAt = t.tutorailIndex;
        }

        Assert.True(t.tutorailIndex == TutorialController.LastStep, $"stuck at step {t.tutorailIndex} after {frames * GameSceneFixture.Dt:0} s: {State(f)}");
        Assert.True(strayPayments.Count == 0, string.Join("\n", strayPayments.Distinct()));
        Assert.Equal(new[] { "baby", "parent" }, tourEnds.Select(e => e.who));
        foreach (var (who, vp) in tourEnds)
            Assert.True(vp.X is > 0.05f and < 0.95f && vp.Y is > 0.1f and < 0.82f, $"the {who} is at {vp} when the tour ends");
        Assert.Equal(Enumerable.Range(1, 8), player.steps);
        Assert.Equal(TutorialController.LastStep, t.tutorailIndex);
        Assert.Equal(TutorialController.LastStep, f.Prefs.GetInt(GameController.TUTO_INDEX));
        for (int i = 0; i < 4; i++) Assert.Equal(1, f.Prefs.GetInt(GameController.BabySpotKey(0, i)));
        // The milk station comes back with step 7; the tutorial's messages came in their order.
        Assert.Equal(8, milkShownAt);
        Assert.True(toured);
        var tutorialMessages = messages.Where(m => m is TutorialController.BabyComingMessage or TutorialController.DiaperNeededMessage
            or TutorialController.MommyComingMessage).ToList();
        Assert.Equal(new[] { TutorialController.BabyComingMessage, TutorialController.DiaperNeededMessage, TutorialController.MommyComingMessage }, tutorialMessages);
        Assert.True(Room0(f).Find(TutorialPrefab.FirstTerrainZonePath)!.gameObject.activeSelf);
        Assert.False(Room(f).isInTutorialPhase);
    }
}
