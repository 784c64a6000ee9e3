using System.Collections;
using Nursery.Game.Core;
using Nursery.Game.Platform;
using Nursery.Game.Services;

namespace Nursery.Game.Loading;

/// <summary>
/// The loading scene's timed front-end: reports the loading, records the channel, fills the bar for at
/// least <see cref="MINIMUM_WAIT"/> seconds of game time, then loads the game scene. It does not wait
/// for the publisher SDK.
/// </summary>
public class LoadingController : MonoBehaviour
{
    public const float MINIMUM_WAIT = 2.0f;
    public const float PERCENT_PER_STEP = 0.05f;

    static readonly WaitForSeconds s_step = new(0.1f);

    float _progress;
    float _startTime;
    bool _sdkReady;

    public float LoadingProgress => _progress;
    /// <summary>The publisher SDK reported the end of its initialisation.</summary>
    public bool IsSdkReady => _sdkReady;

    protected override void Awake()
    {
        _sdkReady = false;
        PublisherSdk.Current.InitializationFinished += OnOrvaneInitFinished;
    }

    protected override void OnDestroy()
    {
        if (GameRuntime.HasCurrent) PublisherSdk.Current.InitializationFinished -= OnOrvaneInitFinished;
    }

    void OnOrvaneInitFinished() => _sdkReady = true;

    protected override void Start()
    {
        LoadingStart.Begin();
        StartCoroutine(Loading());
    }

    IEnumerator Loading()
    {
        Debug.Log("LOADING STARTED...");
        _startTime = Time.time;
        _progress = 0f;
        while (Time.time - _startTime < MINIMUM_WAIT)
        {
            yield return s_step;
            if (_progress <= 1f) _progress += PERCENT_PER_STEP;
        }
        _progress = 1f;
        Debug.Log("LOADING MAIN SCENE...");
        LoadGameScene();
    }

    public void LoadGameScene() => SceneManager.LoadScene(GameBoot.GameSceneIndex);
}

/// <summary>What both loading front-ends do first: the loading report, then the channel.</summary>
static class LoadingStart
{
    public static void Begin()
    {
        var manager = NativeAdManger.Instance;
        if (manager != null) manager.ShowLoadingTj();
        var channel = ChannelSdk.Current.GetChannel();
        GlobalDate.SetGameChannel(channel);
        Debug.Log("渠道：" + channel);
    }
}
