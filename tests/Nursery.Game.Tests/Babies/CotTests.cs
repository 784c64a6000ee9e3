/*
 * Loads the real game scene from hand-made saves and checks what the cots make of them. The
 * pay-out tests skip the whole visit: they raise isReadySpot, isReadyToReset and isGeneratingCash
 * together, wait for the cot to drop the last flag, and only then count the pieces in its
 * cashContainer. The VIP roll needs no scene, as it is a plain function of draw, level and cot
 * number.
 */
using System.Numerics;
using Nursery.Engine;
using Nursery.Game.Assistants;
using Nursery.Game.Babies;
using Nursery.Game.Cash;
using Nursery.Game.Economy;
using Nursery.Game.Save;
using Nursery.Game.Scenes;
using Nursery.Game.Tests.Scenes;
using static Nursery.Game.Tests.Babies.NurseryFixture;

namespace Nursery.Game.Tests.Babies;

/// <summary>Cots: the saved flag, out-of-range saves, start delays, pay-out sizes, collection rules, the VIP roll, decoration.</summary>
public class CotTests
{
    /// <summary>
    /// The rows fit a threshold of 0.75 less 0.05 per level, which the draw must exceed: level 5
    /// gives 0.75 - 0.25 = 0.5, so 0.51 wins and 0.5 itself does not.
    /// </summary>
    [Theory]
    [InlineData(0.9f, 0, 3, false)]     // cots 0-3 never get VIP visits
    [InlineData(0.75f, 0, 4, false)]
    [InlineData(0.76f, 0, 4, true)]     // 25 % at level 0
    [InlineData(0.51f, 5, 9, true)]     // 50 % at level 5
    [InlineData(0.5f, 5, 9, false)]
    [InlineData(0f, 15, 4, false)]      // level 15: anything but a draw of exactly 0
    [InlineData(0.0001f, 15, 4, true)]
    [InlineData(0.76f, -40, 4, true)]   // a negative saved level counts as 0
    public void The_vip_roll(float draw, int level, int cot, bool vip) =>
        Assert.Equal(vip, BabySpotController.IsVipVisit(draw, level, cot));

    [Fact]
    public void Out_of_range_saves_lock_cots_and_slow_nothing_down()
    {
        // Only a saved 1 counts as bought here: 7 and -1 both leave their cots locked.
        var saved = Bought(2, more: new()
        {
            [GameController.BabySpotKey(0, 2)] = 7,
            [GameController.BabySpotKey(0, 3)] = -1,
            [IncrementalConfig.LEVEL_STR + IncrementalTracks.EarnedMoneyId] = -9,
            [IncrementalConfig.LEVEL_STR + IncrementalTracks.BabySpeedId] = -30,
            [IncrementalConfig.LEVEL_STR + IncrementalTracks.VIPId] = -5,
            [GameController.ROOM_COUNT] = -4,
            [GameController.BABY_ASSISTANT_COUNT + "0"] = 99,
            [GameController.BABY_BOT_CAN_COLLECT_CASH + "0"] = 1,
        });
        using var f = new GameSceneFixture(saved);
        // Six seconds outlast the start delays of cots 2 and 3, so a baby still hidden is locked
        // out and not merely late.
        f.Seconds(6f);
        for (int i = 2; i < 4; i++)
        {
            Assert.False(Cot(f, i).isUnlocked);
            Assert.False(Cot(f, i).spot!.activeSelf);
            Assert.False(Baby(f, i).gameObject.activeSelf);
        }
        // A room count of -4 still leaves room 0 open, and nothing beyond it.
        Assert.True(Room(f, 0).gameObject.activeSelf);
        Assert.False(Room(f, 1).gameObject.activeSelf);

        // The baby still walks in at the base speed, and the cot still pays a whole visit.
        var baby = Baby(f, 0);
        var cot = Cot(f, 0);
        f.Until(() => HasNeed(baby), 20f, "a need");
        Assert.Equal(1.25f, baby.babySpeed, 4);
        cot.isReadySpot = cot.isReadyToReset = cot.isGeneratingCash = true;
        // The baby is put away by hand, as the parent's lift would have done before the cot pays.
        baby.gameObject.SetActive(false);
        f.Until(() => !cot.isGeneratingCash, 1f, "the pay-out");
        Assert.Equal(6, cot.cashContainer!.childCount);
    }

    [Fact]
    public void Each_cot_shows_its_baby_as_many_seconds_after_the_start_as_its_number()
    {
        var saved = Bought(1);
        saved[GameController.BabySpotKey(0, 5)] = 1;
        saved[GameController.BABY_EXTRA_TERRAIN + "0"] = 1;
        using var f = new GameSceneFixture(saved);
        var first = Baby(f, 0);
        var fifth = Baby(f, 5);
        float t0 = -1f, t5 = -1f;
        // At most 420 frames are run. If baby 5 never shows, t5 stays at -1 and the difference
        // falls outside the range below.
        for (int i = 0; i < 60 * 7 && t5 < 0f; i++)
        {
            f.Frames(1);
            if (t0 < 0f && first.gameObject.activeSelf) t0 = Time.time;
            if (t5 < 0f && fifth.gameObject.activeSelf) t5 = Time.time;
        }
        // Cot 5 waits 5 s and cot 0 none, so only the gap between them matters, not the moment the
        // scene started.
        Assert.InRange(t5 - t0, 4.95f, 5.05f);
    }

    [Fact]
    public void With_the_economy_switch_a_visit_pays_five_pieces()
    {
        using var f = new GameSceneFixture(Bought(1), new Dictionary<string, bool> { ["Economy"] = true });
        var cot = Cot(f, 0);
        f.Frames(2);
        cot.isReadySpot = cot.isReadyToReset = cot.isGeneratingCash = true;
        f.Until(() => !cot.isGeneratingCash, 1f, "the pay-out");
        Assert.Equal(5, cot.cashContainer!.childCount);
    }

    [Theory]
    [InlineData(false, false, 6)]  // nobody else collects: the nurse gets them all
    [InlineData(true, false, 0)]   // each piece is given to an assistant at once
    [InlineData(true, true, 6)]    // assistants only claim pieces in range later
    public void Collect_all_hands_the_nurse_only_unclaimed_pieces(bool botsCollect, bool nearestBot, int forNurse)
    {
        var saved = Bought(1, more: new()
        {
            [GameController.BABY_ASSISTANT_COUNT + "0"] = 3,
            [GameController.BABY_BOT_CAN_COLLECT_CASH + "0"] = botsCollect ? 1 : 0,
        });
        using var f = new GameSceneFixture(saved, new Dictionary<string, bool> { ["NurseCollectCoinsEffi"] = nearestBot });
        var room = Room(f);
        // The room's three hired assistants stand at the back, too far for a claim to land during the test.
        var bots = new List<NurseBotController>();
        for (int i = 0; i < 3; i++) bots.Add(room.assistantBotList!.GetChild(i).GetComponent<NurseBotController>()!);
        Assert.All(bots, b => Assert.True(b.gameObject.activeSelf));
        var cot = Cot(f, 0);
        cot.isReadySpot = cot.isReadyToReset = cot.isGeneratingCash = true;
        f.Until(() => !cot.isGeneratingCash, 1f, "the pay-out");
        var pieces = cot.cashContainer!.GetComponentsInChildren<CashController>();
        Assert.Equal(6, pieces.Length);

        cot.CollectAll(f.Nurse);

        // A piece counts as the nurse's only if no assistant holds it as well.
        Assert.Equal(forNurse, pieces.Count(p => p.nurseController == f.Nurse && p.nurseBotController == null));
        if (botsCollect && !nearestBot) Assert.All(pieces, p => Assert.Contains(p.nurseBotController!, bots));
        // In this mode the nurse is given all six pieces, yet each is also marked so that an
        // assistant may claim it later.
        if (nearestBot) Assert.All(pieces, p => Assert.True(p.isReadyToBeCollectedByBot));
        // Whoever gets the pieces, the cot must let go of its own list of them.
        Assert.Empty(cot._generatedCash);
    }

    [Fact]
    public void Each_cot_shows_one_toy_and_the_last_room_its_own_rug()
    {
        // Room 3 is the fourth room, and a room count of 3 is enough to open it because room 0
        // needs no count.
        var saved = Bought(1, more: new() { [GameController.ROOM_COUNT] = 3, [GameController.BabySpotKey(3, 0)] = 1 });
        using var f = new GameSceneFixture(saved);
        f.Frames(2);
        var first = Cot(f, 0).spot!.transform.Find("KidSpot")!;
        // Children 4 to 7 are the toys. Just their number on show is checked, so the test holds
        // whichever toy the cot picks.
        Assert.Equal(1, Enumerable.Range(4, 4).Count(i => first.GetChild(i).gameObject.activeSelf));
        Assert.All(Enumerable.Range(0, 4), i => Assert.True(first.GetChild(i).gameObject.activeSelf));
        Assert.False(first.GetChild(8).gameObject.activeSelf);

        var last = Cot(f, 0, room: 3).spot!.transform.Find("KidSpot")!;
        // In room 3 the four pieces that other cots show give way to child 8, which stays hidden
        // in room 0.
        Assert.All(Enumerable.Range(0, 4), i => Assert.False(last.GetChild(i).gameObject.activeSelf));
        Assert.True(last.GetChild(8).gameObject.activeSelf);
    }
}
