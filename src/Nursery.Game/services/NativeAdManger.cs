using System.Collections;
using System.Globalization;
using Nursery.Game.Core;
using Nursery.Game.Nurse;
using Nursery.Game.Platform;
using Nursery.Game.Save;

namespace Nursery.Game.Services;

/// <summary>
/// The one gateway between the game and the channel SDK for ads and statistics: rewarded videos with
/// their reward, interstitials one at a time, the native ad, the banner, the nested push view, the back
/// key with the exit panel, floating tips, and the loading, home, exposure and level reports. Created in
/// the loading scene and kept across scene loads; a later copy removes its whole object.
/// <para>Its "now" is the moment it was created plus the unscaled game time since, so the 2-second
/// exposure window is counted on the game's clock.</para>
/// </summary>
public partial class NativeAdManger : SingletonMono<NativeAdManger>
{
    public const string NotLoadedTip = "视频广告未加载完成，请稍后再试！";
    public const string NotCompleteTip = "视频广告未观看完整！";
    public const string LoadMsg = "load_msg", MiniVideo = "mini_video", BannerPlacement = "banner", ExitGame = "exit_game";
    public const string LEVEL_ENTER = "levelEnter", LEVEL_FINISH = "levelFinish", LEVEL_FAIL = "levelFail", SHOW_GAME_MENU = "ShowgameMenu";
    public const string ConfigError = "后台数据配置有问题，解析出现错误!";
    public const int AgainPanelCash = 100;
    /// <summary>Preference key of the purchase count shared by cots and floor areas.</summary>
    public const string UnlockAllTimeKey = "UnlockAllTime";
    /// <summary>Interstitial placement asked for on every third cot or floor-area purchase.</summary>
    public const string LevelWinPlacement = "level_win";

    // ---- tunables (the manager builds its own when the scene gives none) ----

    /// <summary>Screen rectangle of the native ad, in pixels with the origin bottom-left.</summary>
    public Rect ysPlane;
    /// <summary>Screen rectangle of the push view, in pixels with the origin bottom-left.</summary>
    public Rect m_push;
    public GameObject? exitPanel;
    public GameObject? agaginPanel;
    public GameObject? GM;
    public GameObject? p_tip;
    public Text? tip_txt;

    // ---- state ----

    public bool isOpenYs;
    public float m_timeScale = 1f;
    public int closePushPanel;
    public string lastadpos = "";
    public DateTime lastadposTime;
    public DateTime showGameMenuTime;
    public bool showPlaqueAd;
    public string cur_tip = "";
    public float cur_time;
    public bool IsGameParamInfoGot;
    public int autoPlaqueAdTime = 90;
    public int firstPlaqueAdTime = 90;

    bool _autoYsPlane, _autoPush;
    int _rectsForW, _rectsForH;
    bool _built;

    static readonly WaitForSeconds s_pingWait = new(5f);
    Action<ZoneEvent>? _onPurchase;

    ChannelSdk Sdk => ChannelSdk.Current;

    /// <summary>Now, on the game's clock.</summary>
    public DateTime Now => Time.now;

    // ---- creation ------------------------------------------------------------------------------------

    /// <summary>The manager's object as the loading scene places it.</summary>
    public static GameObject Create()
    {
        var go = new GameObject(nameof(NativeAdManger));
        go.AddComponent<NativeAdManger>();
        return go;
    }

    protected override void Awake()
    {
        if (IsInstantiated() && !ReferenceEquals(Instance, this))
        {
            Destroy(gameObject);
            return;
        }
        CheckInstance();
        DontDestroyOnLoad();
        _onPurchase ??= OnZonePurchased;
        ZoneEvents.Current.Purchased += _onPurchase;
        lastadposTime = showGameMenuTime = Time.now;
        // Without rectangles from the scene the manager uses its own, kept in step with the screen size.
        _autoYsPlane = ysPlane.width <= 0f || ysPlane.height <= 0f;
        _autoPush = m_push.width <= 0f || m_push.height <= 0f;
        RefreshAutoRects();
        if (!_built && exitPanel == null && agaginPanel == null && p_tip == null) BuildDefaultUi();
    }

    void RefreshAutoRects()
    {
        int w = Screen.width, h = Screen.height;
        if (w == _rectsForW && h == _rectsForH) return;
        _rectsForW = w;
        _rectsForH = h;
        if (_autoYsPlane)
        {
            // the geometry below, for the screen as it is now (the cached values keep the first screen)
            int width = w / 10 * 9, height = (int)(width * 0.56f);
            ysPlane = new Rect((int)((w - width) * 0.5f), (int)(h - h / 10 * 1.7f - height), width, height);
        }
        if (_autoPush) m_push = new Rect(w - w * 3 / 10 - w / 40, h * 3 / 10, w * 3 / 10, w * 9 / 20);
    }

    // ---- rewarded video -----------------------------------------------------------------------------

    /// <summary>A rewarded video; <paramref name="reward"/> runs only after a complete view.</summary>
    public void OpenAd(string placement, Action? reward) => OpenAd(placement, reward, null);

    /// <summary>
    /// As <see cref="OpenAd(string, Action?)"/>; <paramref name="noReward"/> runs once instead when the video
    /// could not be shown or was not watched to its end (the ad facade reports every outcome).
    /// </summary>
    public void OpenAd(string placement, Action? reward, Action? noReward)
    {
        if (!IsAdReady(placement))
        {
            PopTip(NotLoadedTip);
            noReward?.Invoke();
            return;
        }
        Sdk.OpenAd(placement, (result, param) =>
        {
            switch (result)
            {
                case AdResult.Failed:
                    PopTip(NotCompleteTip);
                    noReward?.Invoke();
                    break;
                case AdResult.Success:
                    if (param.isPlayAgain == 0) OpenAgainPanel();
                    reward?.Invoke();
                    break;
                default:
                    noReward?.Invoke();
                    break;
            }
        }, null);
    }

    // ---- readiness ----------------------------------------------------------------------------------

    public bool IsAdReady(string placement)
    {
        var sdk = Sdk;
        if (!sdk.AdManagerAvailable)
        {
            Debug.Log("Tq.ADManager.Instance is null");
            return false;
        }
        bool ready = sdk.IsAdReady(placement);
        Debug.Log("<color=#21FF16><b>" + placement + "广告准备情况: </b></color>" + (ready ? "True" : "False"));
        if (!ready) return false;
        if (placement == lastadpos && (Now - lastadposTime).TotalSeconds < 2.0) return true;
        ShowReadryButtonTJ(placement);
        return true;
    }

    /// <summary>Reports the exposure of a ready placement.</summary>
    public void ShowReadryButtonTJ(string placement)
    {
        lastadpos = placement;
        lastadposTime = Now;
        Sdk.SendEvent("ad_video_ready", new Dictionary<string, string> { ["ad_pos"] = placement });
        Debug.Log("广告曝光: " + placement);
    }

    // ---- interstitial -------------------------------------------------------------------------------

    /// <summary>An interstitial, at most one at a time; a refused request runs its action at once.</summary>
    public void OpenPlaqueAd(string placement, Action? action = null, bool levelControlled = true)
    {
        bool allowed = !levelControlled || Sdk.IsAdAllowedInLevel(placement, 0);
        Debug.Log("<color=#21FF16><b>打开插屏:: </b></color>" + placement + "  " + "0");
        if (!allowed || showPlaqueAd)
        {
            // a refusal also frees the guard for the next request
            showPlaqueAd = false;
            action?.Invoke();
            Debug.Log("当前插屏，不显示");
            return;
        }
        showPlaqueAd = true;
        Sdk.OpenAd(placement, (result, _) =>
        {
            if (result == AdResult.Success) Debug.Log("关闭 插屏");
            action?.Invoke();
            showPlaqueAd = false;
        }, null, AdKind.Interstitial);
    }

    /// <summary>
    /// Counts one more cot or floor-area purchase ("UnlockAllTime") and asks for the "level_win"
    /// interstitial on every third; returns the new count. Rooms and station levels never count.
    /// </summary>
    public int CountUnlock()
    {
        int count = unchecked(PlayerPrefs.GetInt(UnlockAllTimeKey, 0) + 1);
        if (count % 3 == 0) OpenPlaqueAd(LevelWinPlacement, null, true);
        PlayerPrefs.SetInt(UnlockAllTimeKey, count);
        PlayerPrefs.Save();
        return count;
    }

    void OnZonePurchased(ZoneEvent e)
    {
        if (e.kind == PurchaseKind.Cot || e.kind == PurchaseKind.FloorArea) CountUnlock();
    }

    protected override void OnDestroy()
    {
        if (_onPurchase != null && GameRuntime.HasCurrent) ZoneEvents.Current.Purchased -= _onPurchase;
        base.OnDestroy();
    }

    // ---- native ad ----------------------------------------------------------------------------------

    /// <summary>Shows the native ad in <see cref="ysPlane"/> after the current frame; the delay is not used.</summary>
    public void OpenNativeAd(float delay = 0f) => StartCoroutine(OpenNativeAdAtEndOfFrame());

    /// <summary>The native-ad routine; popups may start it on the manager directly.</summary>
    public IEnumerator OpenNativeAdAtEndOfFrame()
    {
        yield return WaitForEndOfFrame.Instance;
        if (!IsAdReady(LoadMsg)) yield break;
        RefreshAutoRects();
        Sdk.OpenNativeAdWhenReady(ysPlane, LoadMsg);
        isOpenYs = true;
        if (GlobalDate.gameChannel != GlobalDate.Channel.HuaWei) CloseBanner();
    }

    public void CloseNativeAd()
    {
        Sdk.CloseAd(LoadMsg);
        isOpenYs = false;
        if (GlobalDate.gameChannel != GlobalDate.Channel.HuaWei) OpenBanner();
    }

    public void ClearNativeAd()
    {
        if (!isOpenYs) return;
        Debug.Log("清理原生");
        CloseNativeAd();
    }

    /// <summary>Hides an open native ad while something covers it.</summary>
    public void OpenNoYsView()
    {
        if (isOpenYs) Sdk.CloseAd(LoadMsg);
    }

    /// <summary>Shows a covered native ad again.</summary>
    public void CloseNoYsView()
    {
        if (!isOpenYs) return;
        RefreshAutoRects();
        Sdk.OpenNativeAd(ysPlane, LoadMsg);
    }

    // ---- banner -------------------------------------------------------------------------------------

    public void OpenBanner()
    {
        if (GlobalDate.gameChannel == GlobalDate.Channel.HuaWei && GlobalDate.isOpenBanner) return;
        Debug.Log("OpenBanner");
        Sdk.OpenAd(BannerPlacement);
        GlobalDate.isOpenBanner = true;
    }

    public void CloseBanner() => Sdk.CloseAd(BannerPlacement);

    // ---- push view ----------------------------------------------------------------------------------

    public void ClosePushView()
    {
        if (closePushPanel <= 0)
        {
            Debug.Log("ClosePushView");
            Sdk.CloseAd(MiniVideo);
        }
        closePushPanel++;
    }

    public void OpenPushView()
    {
        closePushPanel--;
        if (closePushPanel > 0) return;
        closePushPanel = 0;
        Debug.Log("OpenPushView");
        if (!Sdk.AdManagerAvailable)
        {
            Debug.Log("Tq.ADManager.Instance is null");
            return;
        }
        RefreshAutoRects();
        Sdk.OpenNativeAdWhenReady(m_push, MiniVideo);
    }

    // ---- back key and exit panel ----------------------------------------------------------------------

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape)) OnBackKey();
    }

    void OnBackKey()
    {
        var sdk = Sdk;
        if (sdk.IsSupportExit())
        {
            Debug.Log("---IsSupportExit");
            sdk.ShowExitDialog();
            return;
        }
        if (exitPanel != null && exitPanel.activeSelf) return;
        Debug.Log("---Not SupportExit");
        if (m_timeScale != Time.timeScale) m_timeScale = Time.timeScale;
        Time.timeScale = 0f;
        if (GlobalDate.gameState == GlobalDate.GameState.MENU) ClosePushView();
        if (exitPanel != null)
        {
            SdkUi.EnsureEventSystem(gameObject);
            exitPanel.SetActive(true);
        }
        OpenPlaqueAd(ExitGame, null, false);
        StartCoroutine(OpenNativeAdAtEndOfFrame());
    }

    /// <summary>The exit panel's cancel button.</summary>
    public void OnCloseExit()
    {
        if (GlobalDate.gameState == GlobalDate.GameState.MENU) OpenPushView();
        if (exitPanel != null) exitPanel.SetActive(false);
        if (m_timeScale != -1f && m_timeScale != Time.timeScale)
        {
            Time.timeScale = m_timeScale;
            m_timeScale = -1f;
        }
        CloseNativeAd();
    }

    /// <summary>The exit panel's quit button: the host saves as on any quit and ends with status 0.</summary>
    public void OnCloseGame() => Application.Quit();

    // ---- again panel --------------------------------------------------------------------------------

    sealed class AgainHooks
    {
        public Action<int>? flyingMoney;
    }

    static AgainHooks Hooks => GameRuntime.Current.Registry.GetOrAdd<AgainHooks>();

    /// <summary>The HUD's flying money images (InstanciateUIMoney); the HUD sets it while it is up.</summary>
    public static Action<int>? FlyingMoneyHandler { get => Hooks.flyingMoney; set => Hooks.flyingMoney = value; }

    public void OpenAgainPanel()
    {
        Hooks.flyingMoney?.Invoke(10);
        if (NurseController.Instance is { } nurse) nurse.AddMoney(AgainPanelCash);
        // no nurse (no game scene): the saved cash is the whole truth
        else GameController.AddMyCash(AgainPanelCash);
        if (agaginPanel != null) agaginPanel.SetActive(true);
    }

    public void CloseAgainPanel()
    {
        if (agaginPanel != null) agaginPanel.SetActive(false);
    }

    // ---- developer panel ----------------------------------------------------------------------------

    public void OpenGM()
    {
        if (GM != null) GM.SetActive(true);
        CloseNativeAd();
    }

    // ---- floating tip -------------------------------------------------------------------------------

    public void PopTip(string text)
    {
        // counted on unscaled time like the tip itself, so a repeat while paused is not swallowed for good
        if (text == cur_tip && Time.unscaledTime - cur_time < 0.3f) return;
        cur_tip = text;
        Debug.Log("tip: " + text);
        if (p_tip == null) return;
        if (tip_txt != null) tip_txt.text = text;
        var clone = Instantiate(p_tip, p_tip.transform.parent);
        clone.SetActive(true);
        var rt = clone.GetComponent<RectTransform>();
        if (rt == null) return;
        rt.DOAnchorPosY(150f, 0.5f).SetUpdate(true).OnStart(() =>
        {
            if (clone == null) return;
            clone.SetActive(true);
            cur_time = Time.unscaledTime;
        });
        var img = clone.GetComponent<Image>();
        if (img != null) img.DOFade(0.3f, 0.8f).SetDelay(0.8f).SetUpdate(true);
        rt.DOAnchorPosY(350f, 0.8f).SetDelay(0.8f).SetUpdate(true).OnComplete(() => Destroy(clone));
    }

    // ---- geometry -----------------------------------------------------------------------------------

    sealed class Geometry
    {
        public Vector2 size, pos;
        public bool hasSize, hasPos;
    }

    static Geometry Geo => GameRuntime.Current.Registry.GetOrAdd<Geometry>();

    /// <summary>The native ad's size in pixels, computed once.</summary>
    public static Vector2 NativeAdSize
    {
        get
        {
            var g = Geo;
            if (!g.hasSize) { g.size = GetNativeAdSize(); g.hasSize = true; }
            return g.size;
        }
    }

    /// <summary>The native ad's position for ratio 1.7, computed once.</summary>
    public static Vector2 NativeAdPos
    {
        get
        {
            var g = Geo;
            if (!g.hasPos) { g.pos = GetNativeAdPos(1.7f); g.hasPos = true; }
            return g.pos;
        }
    }

    public static Vector2 GetNativeAdSize()
    {
        int w = Screen.width;
        int width = w / 10 * 9;
        int height = (int)(width * 0.56f);
        return new Vector2(width, height);
    }

    public static Vector2 GetNativeAdPos(float ratio)
    {
        int w = Screen.width, h = Screen.height;
        var size = NativeAdSize;
        int x = (int)((w - size.X) * 0.5f);
        int y = (int)(h - h / 10 * ratio - size.Y);
        return new Vector2(x, y);
    }

    /// <summary>Size width, size height, position x, position y (the cached values).</summary>
    public static int[] GetNativeAdPosAndSize()
    {
        var s = NativeAdSize;
        var p = NativeAdPos;
        return new[] { (int)s.X, (int)s.Y, (int)p.X, (int)p.Y };
    }

    // ---- home and loading reports ---------------------------------------------------------------------

    public void ShowLoadingTj() => Sdk.SendEvent("app_loading_show");

    public void ShowgameMenu()
    {
        Sdk.SendEvent("app_home_show");
        PlayerPrefs.SetInt(SHOW_GAME_MENU, PlayerPrefs.GetInt(SHOW_GAME_MENU, 0) + 1);
        PlayerPrefs.Save();
        var now = Now;
        showGameMenuTime = now;
        GlobalDate.OpenLikePanelTime = now;
        GlobalDate.OpenTipsPanelTime = now;
    }

    /// <summary>What the HUD reports when it starts: the home screen, then the banner.</summary>
    public void ReportHudStart()
    {
        ShowgameMenu();
        OpenBanner();
    }

    // ---- level statistics ---------------------------------------------------------------------------

    static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);

    public void LevelEnterStat(int level)
    {
        if (PlayerPrefs.GetInt(LEVEL_ENTER, 0) >= level)
        {
            Debug.Log("<color=#00C1FF><b>重复进入关卡 不统计： </b></color>" + Num(level));
            return;
        }
        Sdk.LevelStart(Num(level));
        Debug.Log("<color=#00C1FF><b>进入关卡: L_</b></color>" + Num(level));
        PlayerPrefs.SetInt(LEVEL_ENTER, level);
    }

    public void LevelSueccessStat(int level)
    {
        if (PlayerPrefs.GetInt(LEVEL_FINISH, 0) >= level)
        {
            Debug.Log("<color=#00C1FF><b>重复完成关卡 不统计：</b></color>" + Num(level));
            return;
        }
        Sdk.LevelFinish(Num(level), "");
        Debug.Log("<color=#00C1FF><b>完成关卡: L_</b></color>" + Num(level));
        PlayerPrefs.SetInt(LEVEL_FINISH, level);
        PlayerPrefs.SetInt(LEVEL_FAIL, level);
    }

    public void LevelFailStat(int level)
    {
        if (PlayerPrefs.GetInt(LEVEL_FAIL, 0) >= level)
        {
            Debug.Log("<color=#00C1FF><b>重复关卡失败 不统计：</b></color>" + Num(level));
            return;
        }
        Sdk.LevelFail(Num(level), "");
        Debug.Log("<color=#00C1FF><b>失败关卡: L_</b></color>" + Num(level));
        PlayerPrefs.SetInt(LEVEL_FAIL, level);
    }

    public bool LevelIsCompLetion(int level)
    {
        if (PlayerPrefs.GetInt(LEVEL_FINISH, 0) >= level)
        {
            Debug.Log("<color=#00C1FF><b>当前关卡已通关 不给予奖励</b></color>" + Num(level));
            return true;
        }
        return false;
    }

    // ---- game-info reports --------------------------------------------------------------------------

    public void StartGameInfoTj(int level)
    {
        level = 0;
        Sdk.SendEvent("self_Start", new Dictionary<string, string> { ["level"] = Num(level), ["start"] = "1" });
        Debug.Log("self_Start level:" + Num(level) + " start:1");
        LevelEnterStat(level);
    }

    public void GameInfoTj(int level, int again, int result)
    {
        level = 0;
        Sdk.SendEvent("self_InGame", new Dictionary<string, string>
        {
            ["level"] = Num(level),
            ["again"] = Num(again),
            ["result"] = Num(result),
        });
        Debug.Log("self_InGame level:" + Num(level) + " again:" + Num(again) + " result:" + Num(result));
        GlobalDate.isRevival = false;
        GlobalDate.revivalNum = 0;
        if (result != 0) LevelSueccessStat(level);
        else LevelFailStat(level);
    }

    /// <summary>Sends "ingame" every 5 seconds of game time for as long as the manager lives.</summary>
    public IEnumerator InGameTJ()
    {
        while (true)
        {
            yield return s_pingWait;
            Sdk.SendEvent("ingame", new Dictionary<string, string> { ["time"] = Num((int)Time.unscaledTime) });
        }
    }

    // ---- server configuration -----------------------------------------------------------------------

    public void GetServerConfig()
    {
        if (IsGameParamInfoGot) return;
        Sdk.FetchGameConfig(true, OnGameParamInfo);
    }

    void OnGameParamInfo(bool result)
    {
        var sdk = Sdk;
        Debug.Log("GetGameParamInfo,result: " + (result ? "True" : "False") + ",jg:" + sdk.GetConfigValue("jg"));
        if (!result) return;
        IsGameParamInfoGot = true;
        bool okAuto = ChannelSdk.TryParseInt(sdk.GetConfigValue("jg"), out int auto);
        bool okFirst = ChannelSdk.TryParseInt(sdk.GetConfigValue("sc"), out int first);
        if (okAuto && okFirst)
        {
            autoPlaqueAdTime = auto;
            firstPlaqueAdTime = first;
            if (Application.isEditor) autoPlaqueAdTime = 1000;
            return;
        }
        autoPlaqueAdTime = 90;
        firstPlaqueAdTime = 90;
        Debug.LogError(ConfigError);
    }
}
