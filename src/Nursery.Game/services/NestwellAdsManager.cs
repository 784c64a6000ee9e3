using Nursery.Game.Platform;

namespace Nursery.Game.Services;

/// <summary>
/// The publisher-side ad facade of the game scene. It forwards rewarded videos and interstitials to the
/// channel manager, so what the player sees is the channel's ad, and reports each outcome once.
/// <see cref="IsInAd"/> is true while one of its own ads is running and also while any channel ad covers
/// the screen, so gameplay timers hold for every ad the player is watching.
/// </summary>
public class NestwellAdsManager : MonoBehaviour
{
    /// <summary>Idle interval between ads; nothing reads it.</summary>
    public const float IdleSecondsTimer = 120f;

    float _currentIdleTimer;
    bool _isInAd;

    /// <summary>The recorded facade, else the first one in the scene.</summary>
    public static NestwellAdsManager? Instance =>
        GameRuntime.Current.Registry.GetOrAdd(static () => FindObjectOfType<NestwellAdsManager>());

    /// <summary>Whether an ad is on screen: through this facade, or any full-screen channel ad.</summary>
    public bool IsInAd => _isInAd || ChannelSdk.Current.IsFullScreenAdShowing;

    /// <summary>Idle seconds since the last ad ended (never advanced).</summary>
    public float CurrentIdleTimer => _currentIdleTimer;

    /// <summary>True while an ad is on screen, with or without a facade in the scene.</summary>
    public static bool IsAdOnScreen
    {
        get
        {
            var i = Instance;
            return i != null ? i.IsInAd : ChannelSdk.Current.IsFullScreenAdShowing;
        }
    }

    /// <summary>The facade's object for the game scene.</summary>
    public static GameObject Create()
    {
        var go = new GameObject(nameof(NestwellAdsManager));
        go.AddComponent<NestwellAdsManager>();
        return go;
    }

    protected override void Awake()
    {
        if (!GameRuntime.Current.Registry.KeepFirst(this)) Destroy(gameObject);
    }

    protected override void OnDestroy()
    {
        if (GameRuntime.HasCurrent) GameRuntime.Current.Registry.ClearIf(this);
    }

    /// <summary>An interstitial through the channel manager; <paramref name="onComplete"/> runs once when it is over or refused.</summary>
    public void ShowInterstitial(Action? onComplete, bool ignoreConditions = false, string interstitialType = "")
    {
        var channel = NativeAdManger.Instance;
        if (channel == null)
        {
            OnAdDone(onComplete, false);
            return;
        }
        _isInAd = true;
        // a refused request calls back before OpenPlaqueAd returns: then nothing was shown
        bool done = false, shown = false;
        channel.OpenPlaqueAd(interstitialType, () => { done = true; OnAdDone(onComplete, shown); }, !ignoreConditions);
        shown = !done;
    }

    /// <summary>
    /// A rewarded video through the channel manager; <paramref name="onComplete"/> runs once, with true only
    /// when the video was watched to its end.
    /// </summary>
    public void ShowRewardedVideo(Action<bool>? onComplete, string rewardedType = "")
    {
        var channel = NativeAdManger.Instance;
        if (channel == null)
        {
            OnRVAdDone(false, onComplete);
            return;
        }
        _isInAd = true;
        channel.OpenAd(rewardedType, () => OnRVAdDone(true, onComplete), () => OnRVAdDone(false, onComplete));
    }

    public void OnAdDone(Action? callback, bool adWasShown)
    {
        _isInAd = false;
        _currentIdleTimer = 0f;
        callback?.Invoke();
    }

    public void OnRVAdDone(bool success, Action<bool>? callback)
    {
        _isInAd = false;
        _currentIdleTimer = 0f;
        callback?.Invoke(success);
    }
}
