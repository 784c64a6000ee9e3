namespace Nursery.Game.Services;

/// <summary>
/// One call per game event for haptics, played through the haptic source next to it (the desktop host
/// shows a play as a short screen shake of the clip's strength). "HapticActive" (1 = on, the default)
/// is read when created and on <see cref="RefreshHaptic"/>.
/// </summary>
public class HapticManagerController : MonoBehaviour
{
    public const string HapticActiveKey = "HapticActive";

    public HapticClip? lightHapticClip = HapticClip.Light;
    public HapticClip? mediumHapticClip = HapticClip.Medium;
    public HapticClip? heavyHapticClip = HapticClip.Heavy;
    public HapticClip? veryHeavyHapticClip = HapticClip.VeryHeavy;

    public HapticSource? hapticSource;
    public bool isVibrationOff;

    /// <summary>The recorded manager; if none is recorded, the first one of the scene is recorded and returned.</summary>
    public static HapticManagerController? Instance =>
        GameRuntime.Current.Registry.GetOrAdd(static () => FindObjectOfType<HapticManagerController>());

    protected override void Awake()
    {
        GameRuntime.Current.Registry.Set(this);
        RefreshHaptic();
    }

    protected override void Start() => hapticSource = GetComponent<HapticSource>();

    protected override void OnDestroy()
    {
        if (GameRuntime.HasCurrent) GameRuntime.Current.Registry.ClearIf(this);
    }

    /// <summary>Re-reads "HapticActive"; the next play follows it.</summary>
    public void RefreshHaptic() => isVibrationOff = PlayerPrefs.GetInt(HapticActiveKey, 1) != 1;

    public void PlayLightVibration() => Play(lightHapticClip);
    public void PlayMediumVibration() => Play(mediumHapticClip);
    public void PlayHeavyVibration() => Play(heavyHapticClip);
    public void PlayVeryHeavyVibration() => Play(veryHeavyHapticClip);

    void Play(HapticClip? clip)
    {
        if (isVibrationOff) return;
        var source = hapticSource != null ? hapticSource : hapticSource = GetComponent<HapticSource>();
        if (source == null) return;
        source.clip = clip;
        source.Play();
    }
}
