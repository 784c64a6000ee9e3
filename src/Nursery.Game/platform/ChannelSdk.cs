using System.Globalization;
using System.Text.Json;

namespace Nursery.Game.Platform;

/// <summary>How an ad of the channel ended.</summary>
public enum AdResult { NotReady = -1, Success = 0, Failed = 1 }

/// <summary>The extra record handed to an ad's result callback; only the repeat-view flag is used.</summary>
public sealed class AdParam
{
    /// <summary>Non-zero when the video was a repeat view.</summary>
    public int isPlayAgain;
}

/// <summary>The kinds of ad slot, named as the recorder names them.</summary>
public enum AdKind { Rewarded, Interstitial, Native, Banner, Push }

/// <summary>
/// Stand-in for the app-store channel SDK, one per runtime. It reports the channel name from the command
/// line, shows rewarded videos and interstitials as a full-screen simulated ad (countdown on unscaled time,
/// close button), native ads, the banner and the push view as cards in their rectangles, sends statistics
/// and level events to the recorder (analytics.jsonl), serves the "jg" and "sc" game configuration values
/// from remote-config.json, and shows its exit dialog and its pages as in-game panels. Every ad request
/// is recorded as open/close in <see cref="PlatformRecorder"/>.
/// <para>Its panels live under the root object "ChannelSdk", kept across scene loads:
/// "ChannelSdk/AdOverlay/Close" is the simulated ad's close button.</para>
/// </summary>
public sealed class ChannelSdk
{
    public const string ConfigFile = RemoteConfigReader.FileName;
    public const float DefaultRewardedSeconds = 5f, DefaultInterstitialSeconds = 3f;

    static readonly HashSet<string> s_interstitials = new(StringComparer.Ordinal)
    {
        "exit_game", "extra_fail", "game_win", "activity_win", "game_fail", "extra_win",
        "level_fail", "game_out", "restart_game", "activity_fail", "level_up", "level_win",
    };

    readonly GameRuntime _runtime;
    ChannelSdkView? _view;
    Dictionary<string, string>? _config;

    bool? _adsReady, _adResultSuccess;

    ChannelSdk(GameRuntime runtime) => _runtime = runtime;

    /// <summary>The stand-in of the current runtime, created on first use.</summary>
    public static ChannelSdk Current => For(GameRuntime.Current);

    public static ChannelSdk For(GameRuntime runtime) => runtime.Services.GetOrAdd(runtime, static rt => new ChannelSdk(rt));

    PlatformRecorder Recorder => PlatformRecorder.For(_runtime);

    // ---- settings -----------------------------------------------------------------------------------

    GameSettings? Settings => _runtime.Services.Get<GameSettings>();

    /// <summary>Whether placements report ready (--ads unless set here).</summary>
    public bool AdsReady { get => _adsReady ?? Settings?.AdsReady ?? true; set => _adsReady = value; }
    /// <summary>How a full-screen ad ends when nobody touches it (--ad-result unless set here).</summary>
    public bool AdResultSuccess { get => _adResultSuccess ?? Settings?.AdResultSuccess ?? true; set => _adResultSuccess = value; }
    /// <summary>Whether the ad manager of the SDK exists; without it every ad request is skipped.</summary>
    public bool AdManagerAvailable { get; set; } = true;
    /// <summary>The per-level permission for interstitials (given only while placements are ready).</summary>
    public bool AllowInterstitialsInLevel { get; set; } = true;
    /// <summary>Whether the channel brings its own exit dialog (off: the game shows its exit panel).</summary>
    public bool SupportsExitDialog { get; set; }
    /// <summary>The repeat-view flag the next finished video reports.</summary>
    public int NextIsPlayAgain { get; set; }
    public float RewardedSeconds { get; set; } = DefaultRewardedSeconds;
    public float InterstitialSeconds { get; set; } = DefaultInterstitialSeconds;

    // ---- channel ------------------------------------------------------------------------------------

    /// <summary>The channel name the build reports: --channel, else NURSERY_CHANNEL; null when none.</summary>
    public string? GetChannel()
    {
        var settings = Settings;
        if (settings != null) return settings.Channel;
        var env = Environment.GetEnvironmentVariable("NURSERY_CHANNEL");
        return string.IsNullOrWhiteSpace(env) ? null : env.Trim();
    }

    // ---- ads ----------------------------------------------------------------------------------------

    public static AdKind KindOf(string placement) => placement switch
    {
        "load_msg" => AdKind.Native,
        "mini_video" => AdKind.Push,
        "banner" => AdKind.Banner,
        _ => s_interstitials.Contains(placement) ? AdKind.Interstitial : AdKind.Rewarded,
    };

    static string KindName(AdKind kind) => kind switch
    {
        AdKind.Rewarded => "rewarded",
        AdKind.Interstitial => "interstitial",
        AdKind.Native => "native",
        AdKind.Banner => "banner",
        _ => "push",
    };

    void Record(AdKind kind, string placement, bool open) => Recorder.Ad(KindName(kind), placement, open ? "open" : "close");

    public bool IsAdReady(string placement) => AdManagerAvailable && AdsReady;

    /// <summary>Whether the channel lets this interstitial show now.</summary>
    public bool IsAdAllowedInLevel(string placement, int level) => AllowInterstitialsInLevel && IsAdReady(placement);

    /// <summary>A full-screen ad is on screen (rewarded or interstitial).</summary>
    public bool IsFullScreenAdShowing => _view != null && _view.FullScreenPlacement != null;
    /// <summary>The placement of the full-screen ad on screen, or null.</summary>
    public string? FullScreenPlacement => _view != null ? _view.FullScreenPlacement : null;
    public bool IsBannerShowing => _view != null && _view.BannerShown;
    public bool IsNativeShowing => _view != null && _view.NativeShown;
    public bool IsPushShowing => _view != null && _view.PushShown;

    /// <summary>
    /// Opens a placement. Rewarded videos and interstitials show the simulated ad and call
    /// <paramref name="onResult"/> once when it ends (NotReady at once when nothing can be shown);
    /// the banner and the native slots just show.
    /// </summary>
    /// <param name="asKind">Shows it as this kind whatever its name says: a caller asking for an
    /// interstitial gets one even for an occasion the channel's list does not name.</param>
    public void OpenAd(string placement, Action<AdResult, AdParam>? onResult = null, Action? onStart = null, AdKind? asKind = null)
    {
        var kind = asKind ?? KindOf(placement);
        Record(kind, placement, true);
        switch (kind)
        {
            case AdKind.Banner:
                if (IsAdReady(placement)) View.ShowBanner(true);
                return;
            case AdKind.Native:
            case AdKind.Push:
                if (IsAdReady(placement)) View.ShowCard(kind, null);
                return;
        }

        if (!IsAdReady(placement) || IsFullScreenAdShowing)
        {
            if (IsFullScreenAdShowing) _runtime.Log(LogLevel.Info, $"channel: {placement} not shown, another ad is on screen");
            Record(kind, placement, false);
            onResult?.Invoke(AdResult.NotReady, new AdParam());
            return;
        }
        float seconds = kind == AdKind.Rewarded ? RewardedSeconds : InterstitialSeconds;
        View.ShowFullScreen(placement, kind, seconds, onResult);
        onStart?.Invoke();
    }

    /// <summary>Hides a placement; a full-screen ad closed this way ends as if its close button was pressed.</summary>
    public void CloseAd(string placement)
    {
        var kind = KindOf(placement);
        switch (kind)
        {
            case AdKind.Banner:
                Record(kind, placement, false);
                _view?.ShowBanner(false);
                return;
            case AdKind.Native:
            case AdKind.Push:
                Record(kind, placement, false);
                _view?.HideCard(kind);
                return;
        }
        if (_view != null && _view.FullScreenPlacement == placement) _view.PressClose();
    }

    /// <summary>Shows a native slot in a screen rectangle (pixels, origin bottom-left) once it is loaded.</summary>
    public void OpenNativeAdWhenReady(Rect rect, string placement) => OpenNativeAd(rect, placement);

    /// <summary>Shows a native slot in a screen rectangle (pixels, origin bottom-left).</summary>
    public void OpenNativeAd(Rect rect, string placement)
    {
        var kind = KindOf(placement);
        if (kind != AdKind.Native && kind != AdKind.Push) kind = AdKind.Native;
        Record(kind, placement, true);
        if (IsAdReady(placement)) View.ShowCard(kind, rect);
    }

    /// <summary>Ends the full-screen ad now: as if it played to its end, or as if its close button was pressed.</summary>
    public void FinishFullScreenAd(bool watchedToTheEnd)
    {
        if (_view == null || _view.FullScreenPlacement == null) return;
        if (watchedToTheEnd) _view.EndFullScreen(AdResult.Success);
        else _view.PressClose();
    }

    internal void OnFullScreenEnded(string placement, AdKind kind, AdResult result, Action<AdResult, AdParam>? onResult)
    {
        Record(kind, placement, false);
        var p = new AdParam { isPlayAgain = NextIsPlayAgain };
        onResult?.Invoke(result, p);
    }

    internal void OnFullScreenShown(string placement, AdKind kind) => AdImpressions.Notify(_runtime, placement, KindName(kind));

    // ---- statistics ---------------------------------------------------------------------------------

    public void SendEvent(string eventId) => Recorder.Event(eventId);

    public void SendEvent(string eventId, IReadOnlyDictionary<string, string> attributes) => Recorder.Event(eventId, attributes);

    public void LevelStart(string level) => Recorder.Event("level_start", new Dictionary<string, string> { ["level"] = level });

    public void LevelFinish(string level, string score) =>
        Recorder.Event("level_finish", new Dictionary<string, string> { ["level"] = level, ["score"] = score });

    public void LevelFail(string level, string score) =>
        Recorder.Event("level_fail", new Dictionary<string, string> { ["level"] = level, ["score"] = score });

    // ---- game configuration -------------------------------------------------------------------------

    /// <summary>
    /// Reads "jg" and "sc" from remote-config.json and reports whether the configuration could be had:
    /// false without the file, or with one warning line when it cannot be had (see <see cref="RemoteConfigReader"/>).
    /// </summary>
    public void FetchGameConfig(bool version, Action<bool> onDone)
    {
        _config = ReadConfig();
        onDone(_config != null);
    }

    /// <summary>A configuration value as text ("" when absent or not fetched).</summary>
    public string GetConfigValue(string key) => _config != null && _config.TryGetValue(key, out var v) ? v : "";

    Dictionary<string, string>? ReadConfig()
    {
        using var doc = RemoteConfigReader.Read(_runtime.SaveDirectory, Warn, "no game configuration", out bool missing);
        if (doc == null)
        {
            if (missing) _runtime.Log(LogLevel.Info, $"channel: no {ConfigFile}, no game configuration");
            return null;
        }
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var prop in doc.RootElement.EnumerateObject())
        {
            if (prop.Name != "jg" && prop.Name != "sc") continue; // the other keys are the publisher's
            var v = prop.Value;
            if (v.ValueKind == JsonValueKind.String) values[prop.Name] = v.GetString() ?? "";
            else if (v.ValueKind == JsonValueKind.Number) values[prop.Name] = v.GetRawText();
            else Warn($"{ConfigFile}: \"{prop.Name}\" must be a number or a string; ignored");
        }
        return values;
    }

    void Warn(string message) => _runtime.Log(LogLevel.Warning, "channel: " + message);

    // ---- payment interface: exit dialog, more games ---------------------------------------------------

    public bool IsSupportExit() => SupportsExitDialog;

    /// <summary>The channel's own exit dialog: quitting ends the application as a quit would.</summary>
    public void ShowExitDialog() => View.ShowExitDialog();

    public void OpenMoreGames() => View.ShowPage(ChannelPage.MoreGames);

    // ---- pages --------------------------------------------------------------------------------------

    public void OpenPrivacyPolicy() => View.ShowPage(ChannelPage.PrivacyPolicy);

    public void OpenUserAgreement() => View.ShowPage(ChannelPage.UserAgreement);

    /// <summary>The channel's feedback page (the vivo settings popup has a button for it).</summary>
    public void OpenFeedback() => View.ShowPage(ChannelPage.Feedback);

    /// <summary>The page on screen, or null.</summary>
    public ChannelPage? PageShown => _view?.PageShown;

    ChannelSdkView View
    {
        get
        {
            if (_view == null) _view = ChannelSdkView.Create(this);
            return _view;
        }
    }

    /// <summary>Parses a decimal configuration value the way the game reads it.</summary>
    public static bool TryParseInt(string? text, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
}

public enum ChannelPage { PrivacyPolicy, UserAgreement, MoreGames, Feedback }
