namespace Nursery.Game.Services;

/// <summary>
/// One call per game event for sound effects, played as one-shots on the audio source next to it so
/// they overlap freely; only the money sound waits for silence, so a burst of pickups never piles up.
/// "SoundActive" (1 = on, the default) is read when created and on <see cref="RefreshSound"/>; off sets
/// the master volume to 0, which silences every other sound of the game as well.
/// </summary>
public class SoundManagerController : MonoBehaviour
{
    public const string SoundActiveKey = "SoundActive";

    public AudioClip? createSpotSfxClip = GameSounds.CreateSpot;
    public AudioClip? createSpaceSfxClip = GameSounds.CreateSpace;
    public AudioClip? createRoomSfxClip = GameSounds.CreateRoom;
    public AudioClip? clickSuccessClip = GameSounds.ClickSuccess;
    public AudioClip? clickClip = GameSounds.Click;
    public AudioClip? notifyClip = GameSounds.Notify;
    public AudioClip? upgradeClip = GameSounds.Upgrade;
    public AudioClip? moneyClip = GameSounds.Money;
    public AudioClip? pickDiaperClip = GameSounds.PickDiaper;
    public AudioClip? pickBottleClip = GameSounds.PickBottle;
    public AudioClip? giveDiaperClip = GameSounds.GiveDiaper;
    public AudioClip? giveBottleClip = GameSounds.GiveBottle;
    public AudioClip? spendMoneyClip = GameSounds.SpendMoney;
    public AudioClip? boosterSpawnClip = GameSounds.BoosterSpawn;

    public AudioSource? audioSource;
    public bool isSoundOff;

    /// <summary>The recorded manager; if none is recorded, the first one of the scene is recorded and returned.</summary>
    public static SoundManagerController? Instance =>
        GameRuntime.Current.Registry.GetOrAdd(static () => FindObjectOfType<SoundManagerController>());

    protected override void Awake()
    {
        GameRuntime.Current.Registry.Set(this);
        RefreshSound();
    }

    protected override void Start()
    {
        audioSource = GetComponent<AudioSource>();
        // The host synthesises every clip it has heard of up front, so the first play has no hitch.
        var output = AudioOutput.Current;
        Register(output, createSpotSfxClip); Register(output, createSpaceSfxClip); Register(output, createRoomSfxClip);
        Register(output, clickSuccessClip); Register(output, clickClip); Register(output, notifyClip);
        Register(output, upgradeClip); Register(output, moneyClip); Register(output, pickDiaperClip);
        Register(output, pickBottleClip); Register(output, giveDiaperClip); Register(output, giveBottleClip);
        Register(output, spendMoneyClip); Register(output, boosterSpawnClip);
    }

    static void Register(AudioOutput output, AudioClip? clip)
    {
        if (clip != null) output.Register(clip);
    }

    protected override void OnDestroy()
    {
        if (GameRuntime.HasCurrent) GameRuntime.Current.Registry.ClearIf(this);
    }

    /// <summary>Re-reads "SoundActive" and sets the master volume to match.</summary>
    public void RefreshSound()
    {
        isSoundOff = PlayerPrefs.GetInt(SoundActiveKey, 1) != 1;
        AudioListener.volume = isSoundOff ? 0f : 1f;
    }

    public void PlayCreateSpotSound() => Play(createSpotSfxClip);
    public void PlayCreateSpaceSound() => Play(createSpaceSfxClip);
    public void PlayCreateRoomSound() => Play(createRoomSfxClip);
    public void PlayBoosterSpawnSound() => Play(boosterSpawnClip);
    public void PlayClickSuccessSound() => Play(clickSuccessClip);
    public void PlayClickSound() => Play(clickClip);
    public void PlayNotifySound() => Play(notifyClip);
    public void PlayUpgradeWorkerSound() => Play(upgradeClip);
    public void PlayPickDiaperSound() => Play(pickDiaperClip);
    public void PlayPickBottleSound() => Play(pickBottleClip);
    public void PlayGiveBottleSound() => Play(giveBottleClip);
    public void PlayGiveDiaperSound() => Play(giveDiaperClip);
    public void PlaySpendMoneySound() => Play(spendMoneyClip);

    /// <summary>Plays only while the source is silent: rapid pickups give one coin sound at a time.</summary>
    public void PlayMoneySound()
    {
        if (isSoundOff) return;
        var source = Source();
        if (source == null || source.isPlaying) return;
        source.PlayOneShot(moneyClip);
    }

    void Play(AudioClip? clip)
    {
        if (isSoundOff) return;
        Source()?.PlayOneShot(clip);
    }

    // A caller's Start may run before ours.
    AudioSource? Source() => audioSource != null ? audioSource : audioSource = GetComponent<AudioSource>();
}
