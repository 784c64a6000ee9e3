using System.Globalization;

namespace Nursery.Game.Platform;

// The rest of the publisher stand-in: initialisation, purchases flag, rewarded availability, the
// game-finished report, consent, and its debugger overlay.
public sealed partial class PublisherSdk
{
    /// <summary>Unscaled seconds the simulated initialisation takes once it has started.</summary>
    public float InitializationSeconds { get; set; } = 0.5f;

    Action? _initFinished;
    bool _initStarted;
    PublisherSdkView? _view;

    // ---- initialisation -----------------------------------------------------------------------------

    /// <summary>Whether the SDK has finished initialising.</summary>
    public bool IsInitialized { get; private set; }

    /// <summary>Raised once when initialisation finishes (subscribing starts it if it has not started).</summary>
    public event Action? InitializationFinished
    {
        add { _initFinished += value; StartInitialization(); }
        remove { _initFinished -= value; }
    }

    /// <summary>Starts the simulated initialisation; it finishes <see cref="InitializationSeconds"/> later, paused or not.</summary>
    public void StartInitialization()
    {
        if (_initStarted) return;
        _initStarted = true;
        DOVirtual.DelayedCall(InitializationSeconds, FinishInitialization, true);
    }

    void FinishInitialization()
    {
        if (IsInitialized) return;
        IsInitialized = true;
        _runtime.Log(LogLevel.Info, "publisher: initialisation finished");
        _initFinished?.Invoke();
    }

    // ---- purchases and rewarded availability ----------------------------------------------------------

    /// <summary>Whether in-app purchases are enabled; off for the channel stores, where the game sells nothing.</summary>
    public bool IsIAPEnabled { get; set; }

    /// <summary>Whether a rewarded video could be shown now (the channel's readiness).</summary>
    public bool IsRewardedVideoAvailable() => ChannelSdk.For(_runtime).IsAdReady("");

    // ---- progress reports -----------------------------------------------------------------------------

    /// <summary>How many game-finished reports were sent in this run.</summary>
    public int GameFinishedCount { get; private set; }

    /// <summary>The game-finished report.</summary>
    public void GameFinished(bool levelComplete, int score, string level)
    {
        GameFinishedCount++;
        Recorder.Event("game_finished", new Dictionary<string, string>
        {
            ["levelComplete"] = levelComplete ? "true" : "false",
            ["score"] = score.ToString(CultureInfo.InvariantCulture),
            ["level"] = level ?? "",
        });
    }

    // ---- consent --------------------------------------------------------------------------------------

    /// <summary>Whether privacy-consent rules apply to this player (a setting; off by default).</summary>
    public bool ConsentApplies { get; set; }

    /// <summary>Answers whether consent rules apply, through the callback (at once).</summary>
    public void IsPrivacyConsentApplicable(Action<bool> answer) => answer?.Invoke(ConsentApplies);

    /// <summary>Shows the consent settings screen ("PublisherSdk/Consent").</summary>
    public void ShowPrivacyConsentSettings() => View.ShowConsent();

    public bool IsConsentSettingsShown => _view != null && _view.ConsentShown;

    // ---- debugger -------------------------------------------------------------------------------------

    /// <summary>Raised when the debugger's hidden access panel is shown (true) or hidden (false).</summary>
    public event Action<bool>? DebuggerAccessVisibilityChanged;

    internal void RaiseDebuggerAccessVisibility(bool visible) => DebuggerAccessVisibilityChanged?.Invoke(visible);

    /// <summary>The debugger's canvas (its access panel holds the debug access button).</summary>
    public Canvas DebuggerCanvas => View.DebuggerCanvas;

    /// <summary>The debug access button inside <see cref="DebuggerCanvas"/>; cheat rows go beside it.</summary>
    public Button DebugAccessButton => View.DebugAccessButton;

    /// <summary>Shows or hides the access panel (F12 or the corner button do the same).</summary>
    public void SetDebuggerAccessVisible(bool visible) => View.SetAccessVisible(visible);

    public bool IsDebuggerAccessVisible => _view != null && _view.AccessVisible;

    /// <summary>Builds the publisher's on-screen objects now (the loading scene does, so F12 works from the start).</summary>
    public GameObject EnsureSceneObject() => View.gameObject;

    PublisherSdkView View
    {
        get
        {
            if (_view == null) _view = PublisherSdkView.Create(this);
            return _view;
        }
    }
}
