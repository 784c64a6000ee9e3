/*
 * Tests the story panels in the HUD: what lets each one open, how long it stays and how its text
 * is typed out. A GameSceneFixture starts from saved IS_STORY flags, where 1 means seen, and the
 * tests then step frames while they set the nurse's movement, her place and the tutorial phase by
 * hand. The fixture has already run one frame when its constructor returns, and the frame counts
 * allow for that. Panels take turns, so one that is due still waits for the open one to close.
 */
using Nursery.Engine;
using Nursery.Game.Save;
using Nursery.Game.Scenes;
using Nursery.Game.Tests.Babies;
using Nursery.Game.Tests.Scenes;
using Nursery.Game.Tutorial;
using static Nursery.Game.Tests.Babies.NurseryFixture;

namespace Nursery.Game.Tests.Tutorial;

public class StoryTests
{
    /// <summary>
    /// Searches down from the active HUD because Transform.Find also reaches inactive children, and
    /// most panels are hidden when they are looked up.
    /// </summary>
    static Transform Popups(GameSceneFixture f) => GameObject.Find("HUD")!.transform.Find("LevelContainer/Popups")!;
    static StoryUIController Stories(GameSceneFixture f) => Popups(f).Find("AB_StoryPanels")!.GetComponent<StoryUIController>()!;
    static GameObject Panel(GameSceneFixture f, int n) => Popups(f).Find("AB_StoryPanels/Story" + n)!.gameObject;
    /// <summary>
    /// Lists the open panels in ascending order by their own active flag. That flag says nothing
    /// about the parent, which the classic look switches off as a whole.
    /// </summary>
    static int[] Shown(GameSceneFixture f) => Enumerable.Range(1, 4).Where(n => Panel(f, n).activeSelf).ToArray();

    /// <summary>Saved flags: every story seen except the listed ones.</summary>
    static Dictionary<string, int> Pending(params int[] stories)
    {
        var d = new Dictionary<string, int>();
        // Writes all four flags, so no story is left to a missing key. Pending(2), for example,
        // stores 1, 0, 1, 1.
        for (int n = 1; n <= 4; n++) d["IS_STORY_" + n] = stories.Contains(n) ? 0 : 1;
        return d;
    }

    [Theory]
    [InlineData(5f, 5f)]   // walking from 5 s on: closes in that first frame
    [InlineData(2f, 4f)]   // walking all along: closes just past 4 s
    [InlineData(-1f, 8f)]  // never walking: closes just past 8 s
    public void The_first_panel_stays_four_seconds_then_closes_when_she_walks_and_after_eight_at_the_latest(float walkFrom, float closesAt)
    {
        using var f = new GameSceneFixture(Pending(1));
        var stories = Stories(f);
        Assert.Equal(new[] { 1 }, Shown(f));
        // Starts at 1 for the frame the fixture has already run, so that frame * Dt matches the
        // time the panel has been up.
        int frame = 1;
        // The cap of 700 frames is about 11.7 seconds, well past the eight-second limit, so a
        // panel that never closes fails the range check instead of hanging the test.
        while (Panel(f, 1).activeSelf && frame < 700)
        {
            f.Nurse.isMoving = walkFrom >= 0f && frame * GameSceneFixture.Dt >= walkFrom;
            f.Frames(1);
            frame++;
        }
        // The counter has to pass the limit before the panel closes, so it ends slightly above it;
        // two and a half frames are allowed for that.
        Assert.InRange(stories.story1Counter, closesAt, closesAt + 2.5f * GameSceneFixture.Dt);
        Assert.False(stories.isStory1);
        Assert.Equal(1, f.Prefs.GetInt(GameController.IS_STORY_1));

        // Seen panels never return.
        using var again = new GameSceneFixture(new Dictionary<string, int> { [GameController.IS_STORY_1] = 1, [GameController.IS_STORY_2] = 1 });
        // Stories 3 and 4 have no stored flag here, yet they stay hidden too, since she is neither
        // in room 1 nor at the district's end.
        again.Seconds(1f);
        Assert.Empty(Shown(again));
    }

    [Fact]
    public void A_story_text_shows_nothing_for_half_a_second_then_one_more_character_a_frame()
    {
        using var f = new GameSceneFixture(Pending(1));
        var typer = Panel(f, 1).GetComponentInChildren<MessageStoryTextController>()!;
        var label = typer.label!;
        var full = typer.text;
        Assert.True(full.Length > 10);
        var lengths = new List<int>();
        // Thirty silent frames plus one for each character.
        for (int i = 0; i < 30 + full.Length; i++)
        {
            f.Frames(1);
            lengths.Add(label.text.Length);
        }
        // Gives -1 if no text ever appears, which the range check below turns into a failure.
        int firstShown = lengths.FindIndex(n => n > 0);
        // 0.5 s is 30 frames; the typer starts the frame after the panel shows.
        Assert.InRange(firstShown, 29, 31);
        // The first visible frame has one character, the fifth has five, and the length stops
        // growing at the full text.
        for (int i = firstShown; i < lengths.Count; i++)
            Assert.Equal(Math.Min(full.Length, 1 + i - firstShown), lengths[i]);
        Assert.Equal(full, label.text);
    }

    [Fact]
    public void A_story_panel_opening_mid_game_shows_no_text_on_its_first_frame_and_never_more_than_typed()
    {
        // Panel 2 opens in the frame the tutorial phase ends; stepped one frame at a time.
        var saved = Pending(2);
        // Holds the tutorial at step 2, which keeps panel 2 back until the phase is ended by hand
        // below.
        saved[GameController.TUTO_INDEX] = 2;
        using var f = new GameSceneFixture(saved, tutorial: true);
        f.Frames(3);
        Assert.Empty(Shown(f));
        // The argument true includes inactive objects; the panel is still hidden at this point, so
        // the typer would not be found without it.
        var typer = Panel(f, 2).GetComponentInChildren<MessageStoryTextController>(true)!;
        var label = typer.label!;
        var full = typer.text;
        Room(f).isInTutorialPhase = false;
        int onScreen = 0;
        // Allows 60 frames to collect 40 with the label on screen. Forty is more than the 30
        // silent frames, so typing must have begun by the end.
        for (int i = 0; i < 60 && onScreen < 40; i++)
        {
            f.Frames(1);
            if (!label.gameObject.activeInHierarchy) continue;
            // The counter is compared before it goes up, so the text has to be empty only on the
            // first visible frame.
            if (onScreen++ == 0) Assert.Equal("", label.text);
            Assert.StartsWith(label.text, full);
            Assert.Equal(typer.currentText, label.text);
        }
        Assert.Equal(40, onScreen);
        Assert.NotEqual("", label.text); // typing began after half a second
    }

    [Fact]
    public void The_first_panel_shows_no_text_on_the_games_first_frame()
    {
        using var f = new GameSceneFixture(Pending(1)); // the fixture has run the first frame
        Assert.Equal(new[] { 1 }, Shown(f));
        var typer = Panel(f, 1).GetComponentInChildren<MessageStoryTextController>()!;
        Assert.Equal("", typer.label!.text);
        // Rules out an empty label that is empty merely because there was nothing to type.
        Assert.True(typer.text.Length > 10);
    }

    [Fact]
    public void Each_panel_waits_for_its_reason_and_for_the_one_before_it_to_close()
    {
        // Tutorial on at step 2: panel 2 waits for its end.
        var saved = Pending(1, 2, 3, 4);
        saved[GameController.TUTO_INDEX] = 2;
        using var f = new GameSceneFixture(saved, tutorial: true);
        // She walks for the whole test, so each panel closes soon after its four-second minimum
        // and not at the eight-second limit.
        f.Nurse.isMoving = true;
        f.Seconds(4.5f);
        // Story 1 is pending too, but with the tutorial at step 2 it does not open, and panel 2 is
        // the first to appear.
        Assert.Empty(Shown(f));
        Room(f).isInTutorialPhase = false;
        f.Frames(2);
        Assert.Equal(new[] { 2 }, Shown(f));

        // Panel 3 is due in room 1 and panel 4 at the district's end, but they take turns.
        f.Place(new System.Numerics.Vector3(13f, 0f, 2f));
        // Now panels 3 and 4 both have their reason while panel 2 is still up, which puts the
        // turn-taking to the test.
        f.Nurse.isNextDistrict = true;
        f.Frames(2);
        Assert.Equal(1, f.Nurse.inRoomIndex);
        Assert.Equal(new[] { 2 }, Shown(f));
        // With the frames already stepped, this takes panel 2 just past four seconds, so it closes
        // and only panel 3 follows.
        f.Seconds(4f);
        Assert.Equal(new[] { 3 }, Shown(f));
        // Once up, panel 3 runs its time out even when she is back in room 0.
        f.Place(Nursery.Game.Scenes.GameScene.NurseStart);
        f.Seconds(4.2f);
        Assert.Equal(new[] { 4 }, Shown(f));
        // The flag is stored by the time panel 3 has closed, so it would not come back in a later
        // game.
        Assert.Equal(1, f.Prefs.GetInt(GameController.IS_STORY_3));
    }

    [Fact]
    public void The_classic_look_shows_no_story()
    {
        // No story is marked as seen here, so it is the switch alone that keeps the panels away.
        // The flag must still read 0 at the end: a story that was not shown does not count as
        // seen.
        using var f = new GameSceneFixture(ab: new Dictionary<string, bool> { ["VisualRework"] = false });
        f.Seconds(1f);
        Assert.False(Popups(f).Find("AB_StoryPanels")!.gameObject.activeSelf);
        Assert.True(Popups(f).Find("StoryPanels")!.gameObject.activeSelf);
        Assert.Equal(0, f.Prefs.GetInt(GameController.IS_STORY_1));
    }
}
