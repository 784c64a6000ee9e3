/*
 * Checks how the tutorial of room 0 starts, resumes from a saved step and gives back what it holds
 * hidden. Each test builds a scene with the tutorial on, from a fresh save or from a dictionary of
 * saved values, lets frames run, then compares the controller's step with which cots, zones,
 * stations and arrows are active. Saved values must be complete before the fixture is constructed,
 * because the scene starts from them. The static helpers find the objects, and the internal ones
 * also serve the scripted playthrough.
 */
using System.Numerics;
using Nursery.Engine;
using Nursery.Game.Building;
using Nursery.Game.Cameras;
using Nursery.Game.Save;
using Nursery.Game.Scenes;
using Nursery.Game.Tests.Babies;
using Nursery.Game.Tests.Items;
using Nursery.Game.Tests.Scenes;
using Nursery.Game.Tutorial;
using static Nursery.Game.Tests.Babies.NurseryFixture;
using static Nursery.Game.Tests.Items.ItemsFixture;

namespace Nursery.Game.Tests.Tutorial;

public class TutorialTests
{
    internal static Transform Room0(GameSceneFixture f) => f.Nurse.roomList!.GetChild(0);
    internal static TutorialController Tutorial(GameSceneFixture f) => Room0(f).Find(TutorialPrefab.TutorialName)!.GetComponent<TutorialController>()!;
    static GameObject MilkStationObject(GameSceneFixture f) => Room0(f).Find(TutorialPrefab.MilkStationPath)!.gameObject;
    static GameObject DiaperUpgrade(GameSceneFixture f) => Room0(f).Find(TutorialPrefab.DiaperUpgradePath)!.gameObject;
    static GameObject FirstTerrainZone(GameSceneFixture f) => Room0(f).Find(TutorialPrefab.FirstTerrainZonePath)!.gameObject;
    /// <summary>
    /// The zone is found by its fixed child position, not by name. Its own active flag says nothing
    /// about the cot above it: a hidden cot can hold a zone that is switched on, so check the cot
    /// as well.
    /// </summary>
    internal static GameObject Zone(GameSceneFixture f, int cot) => Cot(f, cot).transform.GetChild(TutorialController.ZoneChildIndex).gameObject;
    /// <summary>
    /// Indices come out in ascending order, so tests can compare them with a literal array; a
    /// bought cot and one merely on offer both count as shown.
    /// </summary>
    static int[] HiddenCots(GameSceneFixture f) => Enumerable.Range(0, 4).Where(i => !Cot(f, i).gameObject.activeSelf).ToArray();

    [Fact]
    public void A_fresh_save_starts_at_step_one_with_the_pile_and_holds_back_the_rest_of_room_zero()
    {
        using var f = new GameSceneFixture(tutorial: true);
        var t = Tutorial(f);
        Assert.Equal(1, t.tutorailIndex);
        // Guards the child position that the zone helper relies on; if the cot's children were
        // reordered, this fails before the other zone checks mislead.
        Assert.Equal("BabyCreateSpot", Zone(f, 1).name);
        Assert.True(t.pileOfcash!.gameObject.activeSelf);
        // The pile has one child besides its bundles.
        Assert.Equal(1 + TutorialPrefab.PileBundles, t.pileOfcash.childCount);
        Assert.Equal(new[] { 0, 1, 2, 3 }, HiddenCots(f));
        Assert.False(MilkStationObject(f).activeSelf);
        Assert.False(DiaperUpgrade(f).activeSelf);
        Assert.False(FirstTerrainZone(f).activeSelf);
        Assert.True(Room(f).isInTutorialPhase);
        Assert.False(t.firstBabyArrow!.activeSelf);
        Assert.False(t.diaperArrow!.activeSelf);

        // Walking onto the pile collects it and offers cot 1.
        f.Place(t.pileOfcash.position);
        f.Seconds(1.5f);
        // Each bundle is worth 10 cash, and the new save had none before.
        Assert.Equal(TutorialPrefab.PileBundles * 10, f.Nurse.cash);
        Assert.Equal(2, t.tutorailIndex);
        // The step is stored as soon as it is reached, which is what lets a player quit and resume
        // there.
        Assert.Equal(2, f.Prefs.GetInt(GameController.TUTO_INDEX));
        Assert.False(t.pileOfcash.gameObject.activeSelf);
        Assert.True(Cot(f, 1).gameObject.activeSelf);
        Assert.True(Zone(f, 1).activeSelf);
        Assert.True(t.firstBabyArrow.activeSelf);
        Assert.Equal(new[] { 0, 2, 3 }, HiddenCots(f));
        // The pile pays for cot 1 in either price table.
        Assert.True(f.Nurse.cash >= BabyCreateSpotController.PriceFor(0, 1, economy: false));
        Assert.True(f.Nurse.cash >= BabyCreateSpotController.PriceFor(0, 1, economy: true));
    }

    [Fact]
    public void Quitting_during_step_four_resumes_waiting_for_a_diaper_with_the_room_still_held_back()
    {
        var saved = Bought(0);
        saved[GameController.TUTO_INDEX] = 4;
        saved[GameController.BabySpotKey(0, 1)] = 1;
        using var f = new GameSceneFixture(saved, tutorial: true);
        var t = Tutorial(f);
        f.Seconds(1f);
        Assert.Equal(4, t.tutorailIndex);
        // Cot 1 stays visible because the save has it bought, and its zone is closed for the same
        // reason. The other three remain hidden until a later step.
        Assert.Equal(new[] { 0, 2, 3 }, HiddenCots(f));
        Assert.False(MilkStationObject(f).activeSelf);
        Assert.True(Cot(f, 1).gameObject.activeSelf);
        Assert.False(Zone(f, 1).activeSelf);
        Assert.False(t.pileOfcash!.gameObject.activeSelf);
        Assert.True(t.diaperArrow!.activeSelf); // the step's arrow, as before the quit
        Assert.True(Room(f).isInTutorialPhase);

        // Step 4 ends when she carries a diaper; the baby need not have asked for one yet.
        Carry(f, "d");
        Assert.Equal(5, t.tutorailIndex);
        Assert.Equal(5, f.Prefs.GetInt(GameController.TUTO_INDEX));
        Assert.False(t.diaperArrow.activeSelf);

        // Step 5 waits for the baby to be served, not merely to be without a need while it walks in.
        var baby = Baby(f, 1);
        f.Until(() => baby.needDiaper, 15f, "the diaper need");
        // The extra second shows that the need appearing does not advance the step. Only the visit
        // below, which clears the need, does.
        f.Seconds(1f);
        Assert.Equal(5, t.tutorailIndex);
        Visit(f, baby);
        Assert.False(baby.needDiaper);
        Assert.Equal(6, t.tutorailIndex);
        // The step changes at once but the message is checked a little later, so the wait belongs
        // between the two checks.
        f.Seconds(0.6f);
        Assert.Equal(TutorialController.MommyComingMessage, f.Nurse.messageText);
        Assert.True(f.Runtime.Scenes.activeScene.GetRootGameObjects().First(g => g.name == "Main Camera")
            .GetComponent<CameraController>()!.lookAtFirstBabyComingCounter > 0f);
    }

    /// <summary>
    /// Resuming at step 6 depends on cot 1's baby being active again. Once it is, the controller
    /// passes step 7 within two frames and stands at 8, so the hidden cots, milk station and diaper
    /// upgrade are all back.
    /// </summary>
    [Fact]
    public void Quitting_while_the_first_parent_takes_the_baby_resumes_and_opens_the_room_when_the_baby_is_back()
    {
        var saved = Bought(0);
        saved[GameController.TUTO_INDEX] = 6;
        saved[GameController.BabySpotKey(0, 1)] = 1;
        using var f = new GameSceneFixture(saved, tutorial: true);
        var t = Tutorial(f);
        var baby = Baby(f, 1);
        f.Until(() => baby.gameObject.activeSelf, 15f, "cot 1's baby back");
        f.Frames(2);
        Assert.Equal(8, t.tutorailIndex);
        Assert.Empty(HiddenCots(f));
        Assert.True(MilkStationObject(f).activeSelf);
        Assert.True(DiaperUpgrade(f).activeSelf);
        Assert.False(t.firstBabyArrow!.activeSelf);
    }

    /// <summary>
    /// Cot 3 being bought outweighs the saved step: an early, a middle and a late index must all
    /// end in the same finished state.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(8)]
    public void A_save_with_cot_three_bought_skips_the_tutorial_and_hides_nothing(int savedIndex)
    {
        var saved = Bought(0);
        saved[GameController.BabySpotKey(0, 3)] = 1;
        saved[GameController.TUTO_INDEX] = savedIndex;
        using var f = new GameSceneFixture(saved, tutorial: true);
        var t = Tutorial(f);
        f.Seconds(0.5f);
        Assert.Equal(TutorialController.LastStep, t.tutorailIndex);
        // The controller holds the last step while the store holds the finished index. A tutorial
        // played to its end stores the last step instead, so the two constants are checked
        // separately.
        Assert.Equal(TutorialController.FinishedStoredIndex, f.Prefs.GetInt(GameController.TUTO_INDEX));
        Assert.Empty(HiddenCots(f));
        Assert.True(MilkStationObject(f).activeSelf);
        Assert.True(DiaperUpgrade(f).activeSelf);
        Assert.True(FirstTerrainZone(f).activeSelf);
        Assert.False(Room(f).isInTutorialPhase);
        Assert.False(t.pileOfcash!.gameObject.activeSelf);
        Assert.False(t.firstBabyArrow!.activeSelf);
    }

    /// <summary>
    /// Steps 7 and 8 keep their saved index, unlike the skipped tutorial, because the zones of cots
    /// 2 and 3 are still open and nothing is paid during the half second.
    /// </summary>
    [Theory]
    [InlineData(7)]
    [InlineData(8)]
    public void From_step_seven_on_nothing_is_held_back_and_the_steps_resume(int savedIndex)
    {
        var saved = Bought(2);
        saved[GameController.TUTO_INDEX] = savedIndex;
        using var f = new GameSceneFixture(saved, tutorial: true);
        var t = Tutorial(f);
        f.Seconds(0.5f);
        Assert.Empty(HiddenCots(f));
        Assert.True(MilkStationObject(f).activeSelf);
        Assert.False(Room(f).isInTutorialPhase);
        Assert.True(Zone(f, 2).activeSelf && Zone(f, 3).activeSelf);
        Assert.Equal(savedIndex, t.tutorailIndex);
    }

    /// <summary>
    /// Collecting the pile and walking back to the start are run through first, so the measurement
    /// covers only settled frames. The active guide model proves the pointer is really working
    /// while allocations are checked.
    /// </summary>
    [Fact]
    public void Waiting_on_a_step_with_its_arrows_and_pointer_out_allocates_nothing_per_frame()
    {
        using var f = new GameSceneFixture(tutorial: true);
        var t = Tutorial(f);
        f.Place(t.pileOfcash!.position);
        f.Seconds(1.5f);
        Assert.Equal(2, t.tutorailIndex);
        f.Place(GameScene.NurseStart);
        f.Seconds(1f);
        Assert.True(t.guide!.model!.activeSelf); // pointing at cot 1's zone
        SteadyState.AssertNoAllocation(f);
    }
}
