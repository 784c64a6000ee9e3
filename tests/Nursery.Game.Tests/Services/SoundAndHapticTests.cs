/*
 * Covers the sound and haptic managers as they run in the game scene: their stored on/off
 * switches, what each play call sends to the output, and the clips behind the sounds. A test
 * builds a GameSceneFixture, with saved switch values if it needs them, then calls the manager
 * singletons and reads the AudioOutput or HapticOutput of that runtime. Requests are counted from
 * a baseline or after a clear, so that anything played while the scene starts is left out. After a
 * stored switch is changed, the refresh method has to run before the next play call is judged.
 */
using Nursery.Engine;
using Nursery.Game.Services;
using Nursery.Game.Tests.Scenes;

namespace Nursery.Game.Tests.Services;

public class SoundAndHapticTests
{
    /// <summary>
    /// Looked up on each use, so it follows the fixture that is current. It throws instead of
    /// returning null, so a scene without the manager fails with a plain message.
    /// </summary>
    static SoundManagerController Sound => SoundManagerController.Instance ?? throw new InvalidOperationException("no sound manager");
    static HapticManagerController Haptics => HapticManagerController.Instance ?? throw new InvalidOperationException("no haptic manager");

    /// <summary>
    /// Null means that no save entry exists, which is a different case from a stored 0: the first
    /// leaves the sound on, the second turns it off.
    /// </summary>
    static Dictionary<string, int>? Saved(string key, int? value) =>
        value is int v ? new Dictionary<string, int> { [key] = v } : null;

    /// <summary>
    /// Only 1, or nothing stored, means on. The rows with 2 and -1 rule out a test for "not zero"
    /// or "above zero".
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData(1, false)]
    [InlineData(0, true)]
    [InlineData(2, true)]
    [InlineData(-1, true)]
    public void StoredSoundSwitchSetsTheMasterVolumeAndMutesEveryEvent(int? stored, bool off)
    {
        using var f = new GameSceneFixture(saved: Saved(SoundManagerController.SoundActiveKey, stored));
        var output = AudioOutput.Of(f.Runtime);
        Assert.Equal(off, Sound.isSoundOff);
        Assert.Equal(off ? 0f : 1f, output.masterVolume);

        long before = output.totalRequests;
        // The money sound has to go first. It is dropped while another sound is playing, so after
        // the click it would bring the count to 2 instead of 3.
        Sound.PlayMoneySound();
        Sound.PlayClickSound();
        Sound.PlayCreateRoomSound();
        Assert.Equal(off ? 0 : 3, output.totalRequests - before);
    }

    [Fact]
    public void RefreshFollowsTheSwitchBothWays()
    {
        using var f = new GameSceneFixture();
        var output = AudioOutput.Of(f.Runtime);
        f.Prefs.SetInt(SoundManagerController.SoundActiveKey, 0);
        Sound.RefreshSound();
        Assert.Equal(0f, output.masterVolume);
        long before = output.totalRequests;
        Sound.PlayNotifySound();
        // Nothing was added while the sound was off, so the same baseline serves below, where one
        // request after switching back on gives before + 1.
        Assert.Equal(before, output.totalRequests);

        f.Prefs.SetInt(SoundManagerController.SoundActiveKey, 1);
        Sound.RefreshSound();
        Assert.Equal(1f, output.masterVolume);
        Sound.PlayNotifySound();
        Assert.Equal(before + 1, output.totalRequests);
    }

    [Fact]
    public void MoneySoundWaitsForSilenceWhileOtherSoundsOverlap()
    {
        using var f = new GameSceneFixture();
        var output = AudioOutput.Of(f.Runtime);
        output.Clear();
        var sound = Sound;

        // a burst of pickups: one coin sound, not a pile
        for (int i = 0; i < 5; i++) sound.PlayMoneySound();
        f.Frames(1);
        sound.PlayMoneySound();
        // Six calls, five in one frame and one in the next, leave a single request because the
        // first coin is still sounding.
        Assert.Equal(1, output.Count);

        // once it has rung out it plays again
        f.Seconds(sound.moneyClip!.length + 0.05f);
        sound.PlayMoneySound();
        Assert.Equal(2, output.Count);

        // other sounds stack freely, and a coin waits for them too
        f.Seconds(sound.moneyClip.length + 0.05f);
        // Starts from 2 requests in silence. Two bottle sounds and a diaper sound add three, even
        // though two of them are the same clip, and the coin that follows is dropped: 2 + 3 = 5.
        sound.PlayPickBottleSound();
        sound.PlayPickBottleSound();
        sound.PlayGiveDiaperSound();
        sound.PlayMoneySound();
        Assert.Equal(5, output.Count);
        for (int i = 0; i < output.Count; i++) Assert.Equal(AudioRequestKind.PlayOneShot, output.Peek(i).kind);
    }

    [Fact]
    public void EveryEventHasItsOwnClipAndAllAreKnownToTheHostAtStart()
    {
        using var f = new GameSceneFixture();
        var s = Sound;
        // The list is kept by hand, so a new sound is covered only once its clip is added here.
        // The checks below take their expected count from its length.
        var clips = new[]
        {
            s.createSpotSfxClip, s.createSpaceSfxClip, s.createRoomSfxClip, s.clickSuccessClip, s.clickClip, s.notifyClip,
            s.upgradeClip, s.moneyClip, s.pickDiaperClip, s.pickBottleClip, s.giveDiaperClip, s.giveBottleClip,
            s.spendMoneyClip, s.boosterSpawnClip,
        };
        Assert.All(clips, c => Assert.True(c != null && c.length > 0.01f && c.length < 2f));
        Assert.Equal(clips.Length, clips.Select(c => c!.name).Distinct().Count());
        // no two events share a recipe (first segment's wave and pitch sweep, and the length)
        Assert.Equal(clips.Length, clips.Select(c => (c!.GetSegment(0).wave, c.GetSegment(0).startHz, c.GetSegment(0).endHz, c.length)).Distinct().Count());

        // The test has played nothing itself, so the clips must have been registered with the
        // output while the scene was starting.
        var output = AudioOutput.Of(f.Runtime);
        var known = Enumerable.Range(0, output.clipCount).Select(output.GetClip).ToHashSet();
        Assert.All(clips, c => Assert.Contains(c!, known));
    }

    public static TheoryData<string, HapticStrength> HapticCases => new()
    {
        { "light", HapticStrength.Light },
        { "medium", HapticStrength.Medium },
        { "heavy", HapticStrength.Heavy },
        { "very heavy", HapticStrength.VeryHeavy },
    };

    static void PlayHaptic(HapticManagerController h, string which)
    {
        switch (which)
        {
            case "light": h.PlayLightVibration(); break;
            case "medium": h.PlayMediumVibration(); break;
            case "heavy": h.PlayHeavyVibration(); break;
            // Any name without a case of its own lands here, so the strings in HapticCases must
            // match the labels above; a misspelt one would play the very heavy buzz.
            default: h.PlayVeryHeavyVibration(); break;
        }
    }

    [Theory]
    [MemberData(nameof(HapticCases))]
    public void EachHapticOperationBuzzesAtItsStrength(string which, HapticStrength strength)
    {
        using var f = new GameSceneFixture();
        var output = HapticOutput.Of(f.Runtime);
        output.ClearHistory();
        PlayHaptic(Haptics, which);
        Assert.Equal(1, output.historyCount);
        Assert.Equal(strength, output.last!.Value.clip.strength);
        // Read without stepping a frame, so the buzz has to be running as soon as the call
        // returns.
        Assert.True(output.amplitude > 0f);
    }

    [Fact]
    public void HapticSwitchIsReadAtStartAndRefreshTakesEffectForTheNextBuzz()
    {
        // A stored 3 counts as off, by the same rule as the sound switch: only 1 is on.
        using var f = new GameSceneFixture(saved: Saved(HapticManagerController.HapticActiveKey, 3));
        var output = HapticOutput.Of(f.Runtime);
        output.ClearHistory();
        var h = Haptics;
        Assert.True(h.isVibrationOff);
        h.PlayHeavyVibration();
        Assert.Equal(0, output.historyCount);

        f.Prefs.SetInt(HapticManagerController.HapticActiveKey, 1);
        // The count runs 0, 1, 1 through the test: blocked at start, one buzz after switching on,
        // and none added after switching off again.
        h.RefreshHaptic();
        h.PlayLightVibration();
        Assert.Equal(1, output.historyCount);

        f.Prefs.SetInt(HapticManagerController.HapticActiveKey, 0);
        h.RefreshHaptic();
        h.PlayVeryHeavyVibration();
        Assert.Equal(1, output.historyCount);
    }

    [Fact]
    public void SceneHoldsBothManagersAsNamedRoots()
    {
        using var f = new GameSceneFixture();
        // Finding the object by name and comparing it with the singleton catches both a renamed
        // root and an instance that lives on some other object.
        Assert.Same(GameObject.Find("SoundManager")!.GetComponent<SoundManagerController>(), Sound);
        Assert.Same(GameObject.Find("HapticManager")!.GetComponent<HapticManagerController>(), Haptics);
        Assert.NotNull(Sound.audioSource);
        Assert.NotNull(Haptics.hapticSource);
    }
}
