/*
 * Draws the simulated ads, cards and pages, and reports how a full-screen ad ended. Create builds
 * the objects once, hidden, and the show and hide methods then fill in and switch them. A
 * full-screen ad opens in ShowFullScreen, is counted down by Update and ends in EndFullScreen,
 * which hands the result and the caller's callback to ChannelSdk. A card keeps its last rectangle
 * together with the screen size it was measured on, so Update can place it again when the window
 * size changes.
 */
namespace Nursery.Game.Platform;

/// <summary>
/// What the channel stand-in puts on screen, under the root "ChannelSdk" (kept across scene loads):
/// the full-screen simulated ad ("AdOverlay"), the native and push cards ("NativeAds/load_msg",
/// "NativeAds/mini_video"), the banner ("Banner/Strip"), its pages and exit dialog ("ChannelPages/Page",
/// "ChannelPages/ExitDialog"). The ad countdown runs on unscaled time, so ads play while the game is paused.
/// </summary>
public sealed class ChannelSdkView : MonoBehaviour
{
    ChannelSdk _sdk = null!;

    // full-screen ad
    GameObject _overlay = null!;
    Text _overlayTitle = null!, _overlayPlacement = null!, _countdown = null!, _hint = null!;
    Image _progress = null!;
    /// <summary>
    /// Null means no full-screen ad is running; PressClose, EndFullScreen and Update test this, and
    /// the other ad fields count only while it is set.
    /// </summary>
    string? _fsPlacement;
    AdKind _fsKind;
    float _fsDuration, _fsRemaining;
    /// <summary>
    /// The number now written in the bubble, kept so that the text changes once a second and not
    /// once a frame.
    /// </summary>
    int _shownSeconds = -1;
    Action<AdResult, AdParam>? _fsCallback;

    // cards and banner
    Canvas _cardsCanvas = null!;
    RectTransform _nativeCard = null!, _pushCard = null!;
    Rect _nativeRect, _pushRect;
    Vector2 _nativeScreen, _pushScreen;   // the screen size each rectangle was given for
    /// <summary>
    /// The screen size the cards were last placed for; -1 matches no real size, so the first Update
    /// places them.
    /// </summary>
    int _cardsW = -1, _cardsH = -1;
    GameObject _banner = null!;

    // pages
    GameObject _page = null!, _exitDialog = null!;
    Text _pageTitle = null!, _pageBody = null!;
    ChannelPage? _pageShown;

    /// <summary>
    /// Ready-made countdown texts where the index is the number, so counts from 0 to 15 create no
    /// new string; UpdateCountdown formats larger ones.
    /// </summary>
    static readonly string[] s_seconds = { "0", "1", "2", "3", "4", "5", "6", "7", "8", "9", "10", "11", "12", "13", "14", "15" };

    /// <summary>Height of the banner strip along the bottom of the screen, canvas reference units.</summary>
    public const float BannerHeight = 160f;

    public string? FullScreenPlacement => _fsPlacement;
    public bool BannerShown => _banner.activeSelf;
    public bool NativeShown => _nativeCard.gameObject.activeSelf;
    public bool PushShown => _pushCard.gameObject.activeSelf;
    public ChannelPage? PageShown => _pageShown;
    /// <summary>Seconds left on the full-screen ad's countdown.</summary>
    public float RemainingSeconds => _fsRemaining;

    /// <summary>
    /// The only proper way to make the view: the fields stay null until Build has run, and even
    /// BannerShown would throw before that. The SDK is set after AddComponent because a component
    /// takes no constructor arguments.
    /// </summary>
    internal static ChannelSdkView Create(ChannelSdk sdk)
    {
        var root = new GameObject("ChannelSdk");
        DontDestroyOnLoad(root);
        var view = root.AddComponent<ChannelSdkView>();
        view._sdk = sdk;
        view.Build(root);
        return view;
    }

    void Build(GameObject root)
    {
        // banner under everything the game shows on top of the HUD
        var bannerCanvas = SdkUi.PersistentCanvas(root, "Banner", 500);
        var strip = UIFactory.Image(bannerCanvas, "Strip", Vector2.Zero, new Color(0.2f, 0.24f, 0.32f, 0.95f));
        // Anchored to both bottom corners, so the strip spans any screen width while its height
        // stays at BannerHeight.
        strip.rectTransform.SetAnchors(Vector2.Zero, new Vector2(1f, 0f), Vector2.Zero, new Vector2(0f, BannerHeight));
        var bannerTag = UIFactory.Text(strip, "Tag", "广告", 30f, new Color(1f, 1f, 1f, 0.7f), TextAnchor.UpperLeft);
        bannerTag.rectTransform.Stretch(12f);
        UIFactory.Text(strip, "Text", "横幅广告（模拟）", 44f).raycastTarget = false;
        _banner = strip.gameObject;
        _banner.SetActive(false);

        // The canvas itself stays active while its cards are hidden, because Place reads its scale
        // factor for hidden cards too.
        _cardsCanvas = SdkUi.PersistentCanvas(root, "NativeAds", 850);
        _nativeCard = Card(_cardsCanvas, "load_msg", "原生广告（模拟）", "精彩内容，点击了解更多", new Color(1f, 1f, 1f, 0.97f));
        _pushCard = Card(_cardsCanvas, "mini_video", "小视频（模拟）", "推荐视频", new Color(0.98f, 0.92f, 0.95f, 0.97f));

        var overlayCanvas = SdkUi.PersistentCanvas(root, "AdOverlay", 1000);
        // The whole canvas object is switched, so the close button, which is not a child of the
        // backdrop, disappears with the ad.
        _overlay = overlayCanvas.gameObject;
        var backdrop = UIFactory.Panel(overlayCanvas, "Backdrop", new Color(0.08f, 0.09f, 0.13f, 0.97f));
        _overlayTitle = UIFactory.Text(backdrop, "Title", "", 60f);
        _overlayTitle.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -230f), new Vector2(900f, 100f));
        _overlayPlacement = UIFactory.Text(backdrop, "Placement", "", 36f, new Color(0.7f, 0.72f, 0.8f));
        _overlayPlacement.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -320f), new Vector2(900f, 60f));
        var card = UIFactory.Image(backdrop, "Card", new Vector2(860f, 860f), new Color(0.99f, 0.85f, 0.55f), UIFactory.RoundedSprite);
        UIFactory.Text(card, "Text", "模拟广告", 96f, SdkUi.Ink).rectTransform.SetAnchors(new Vector2(0f, 0.45f), Vector2.One);
        var sub = UIFactory.Text(card, "Sub", "这里播放的是一段模拟广告", 42f, SdkUi.Ink);
        sub.rectTransform.SetAnchors(new Vector2(0f, 0.15f), new Vector2(1f, 0.45f));
        var track = UIFactory.Image(card, "Track", new Vector2(760f, 24f), new Color(0f, 0f, 0f, 0.15f), UIFactory.RoundedSprite);
        track.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 60f), new Vector2(760f, 24f), new Vector2(0.5f, 0f));
        _progress = UIFactory.Image(track, "Progress", Vector2.Zero, SdkUi.Green, UIFactory.RoundedSprite);
        _progress.rectTransform.Stretch();
        // fillAmount only has an effect on an image of the Filled type; the bar covers the whole
        // track and is cut off horizontally.
        _progress.type = Image.Type.Filled;
        _progress.fillMethod = Image.FillMethod.Horizontal;
        _progress.fillAmount = 0f;
        var bubble = UIFactory.Image(backdrop, "CountdownBubble", new Vector2(120f, 120f), new Color(1f, 1f, 1f, 0.18f), new Sprite("circle"));
        bubble.rectTransform.Place(new Vector2(0f, 1f), new Vector2(50f, -50f), new Vector2(120f, 120f));
        _countdown = UIFactory.Text(bubble, "Countdown", "", 56f);
        _hint = UIFactory.Text(backdrop, "Hint", "", 38f, new Color(0.85f, 0.86f, 0.9f));
        _hint.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 260f), new Vector2(960f, 120f));
        // a direct child of the canvas, so the automation finds it as "ChannelSdk/AdOverlay/Close"
        var close = UIFactory.Button(overlayCanvas, "Close", "关闭", new Vector2(220f, 100f), new Color(1f, 1f, 1f, 0.25f), PressClose);
        close.rectTransform.Place(new Vector2(1f, 1f), new Vector2(-50f, -60f), new Vector2(220f, 100f));
        _overlay.SetActive(false);

        // Ordered above the ad overlay, 1100 against 1000, so a page or the exit dialog can be
        // read and closed while an ad is up.
        var pagesCanvas = SdkUi.PersistentCanvas(root, "ChannelPages", 1100);
        // The returned box holds the content, while the object from the out parameter is the one
        // to show and hide.
        var pageBox = SdkUi.DialogBox(pagesCanvas, "Page", new Vector2(940f, 1300f), Vector2.Zero, out _page);
        _pageTitle = SdkUi.Title(pageBox, "");
        _pageBody = SdkUi.Body(pageBox, "");
        SdkUi.BottomButton(pageBox, "Close", "关闭", 0f, SdkUi.Green, ClosePage);
        _page.SetActive(false);

        var exitBox = SdkUi.DialogBox(pagesCanvas, "ExitDialog", new Vector2(860f, 520f), Vector2.Zero, out _exitDialog);
        SdkUi.Title(exitBox, "确定要退出游戏吗？").rectTransform.SetAnchors(new Vector2(0f, 0.4f), Vector2.One);
        SdkUi.BottomButton(exitBox, "Cancel", "继续游戏", -190f, SdkUi.Green, () => _exitDialog.SetActive(false));
        SdkUi.BottomButton(exitBox, "Quit", "退出", 190f, SdkUi.Grey, Application.Quit);
        _exitDialog.SetActive(false);

        SdkUi.EnsureEventSystem(root);
    }

    /// <summary>
    /// Builds a hidden card. Anchors and pivot all sit at the lower left corner, which lets Place
    /// use a rectangle's position directly as the card's offset from the screen corner.
    /// </summary>
    static RectTransform Card(Canvas canvas, string name, string title, string body, Color color)
    {
        var img = UIFactory.Image(canvas, name, new Vector2(600f, 340f), color, UIFactory.RoundedSprite);
        var rt = img.rectTransform;
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.pivot = Vector2.Zero;
        var tag = UIFactory.Image(img, "Tag", new Vector2(90f, 48f), new Color(0f, 0f, 0f, 0.35f), UIFactory.RoundedSprite);
        tag.rectTransform.Place(new Vector2(1f, 1f), new Vector2(-16f, -16f), new Vector2(90f, 48f));
        UIFactory.Text(tag, "Text", "广告", 30f);
        var t = UIFactory.Text(img, "Title", title, 52f, SdkUi.Ink);
        t.rectTransform.SetAnchors(new Vector2(0f, 0.5f), Vector2.One);
        t.raycastTarget = false;
        var b = UIFactory.Text(img, "Body", body, 38f, new Color(0.4f, 0.4f, 0.45f));
        b.rectTransform.SetAnchors(Vector2.Zero, new Vector2(1f, 0.5f));
        b.raycastTarget = false;
        img.gameObject.SetActive(false);
        return rt;
    }

    // ---- full-screen ad ---------------------------------------------------------------------------

    internal void ShowFullScreen(string placement, AdKind kind, float seconds, Action<AdResult, AdParam>? onResult)
    {
        _fsPlacement = placement;
        _fsKind = kind;
        // The floor of 0.1 keeps the division in Update away from zero; an ad of 0 seconds still
        // opens and then ends through Update like the others.
        _fsDuration = MathF.Max(0.1f, seconds);
        _fsRemaining = _fsDuration;
        _fsCallback = onResult;
        // Forces UpdateCountdown to write the text even if the previous ad stopped on the same
        // number.
        _shownSeconds = -1;
        bool rewarded = kind == AdKind.Rewarded;
        _overlayTitle.text = rewarded ? "激励视频" : "插屏广告";
        _overlayPlacement.text = placement;
        _hint.text = rewarded ? "看完视频即可获得奖励，提前关闭将没有奖励" : "";
        _progress.fillAmount = 0f;
        UpdateCountdown();
        // Buttons get no clicks without an event system, so it is asked for again each time
        // something with a button opens.
        SdkUi.EnsureEventSystem(gameObject);
        _overlay.SetActive(true);
        // Told last, when the overlay is visible and the placement and remaining time can already
        // be read.
        _sdk.OnFullScreenShown(placement, kind);
    }

    /// <summary>The close button: a rewarded video that has not played to its end fails; an interstitial just closes.</summary>
    public void PressClose()
    {
        if (_fsPlacement == null) return;
        EndFullScreen(_fsKind == AdKind.Rewarded && _fsRemaining > 0f ? AdResult.Failed : AdResult.Success);
    }

    /// <summary>
    /// The common end of a full-screen ad, by time or by button. A second call finds no placement
    /// and does nothing, so one ad reports one result.
    /// </summary>
    internal void EndFullScreen(AdResult result)
    {
        if (_fsPlacement == null) return;
        // The ad's data is copied and the fields cleared before the SDK is called, so a callback
        // that opens the next ad does not have its new state wiped here.
        var placement = _fsPlacement;
        var kind = _fsKind;
        var callback = _fsCallback;
        _fsPlacement = null;
        _fsCallback = null;
        _fsRemaining = 0f;
        _overlay.SetActive(false);
        _sdk.OnFullScreenEnded(placement, kind, result, callback);
    }

    void UpdateCountdown()
    {
        // Rounded up, so 4.2 seconds left shows 5 and 0 appears only when the time is over.
        int s = (int)MathF.Ceiling(_fsRemaining);
        if (s == _shownSeconds) return;
        _shownSeconds = s;
        // A long last frame can make the count negative, for example -1.5 left gives -1, so both
        // ends of the table are checked.
        _countdown.text = s >= 0 && s < s_seconds.Length ? s_seconds[s] : s.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    protected override void Update()
    {
        if (_fsPlacement != null)
        {
            _fsRemaining -= Time.unscaledDeltaTime;
            // The share already played: with 6 of 15 seconds left the bar is at 0.6. The Max keeps
            // it from passing 1 on the last frame.
            _progress.fillAmount = 1f - MathF.Max(0f, _fsRemaining) / _fsDuration;
            UpdateCountdown();
            // nobody touched it: it ends as the command line says
            if (_fsRemaining <= 0f) EndFullScreen(_sdk.AdResultSuccess ? AdResult.Success : AdResult.Failed);
        }
        // a resized window keeps the cards where they were, relative to the screen
        if (Screen.width != _cardsW || Screen.height != _cardsH)
        {
            _cardsW = Screen.width;
            _cardsH = Screen.height;
            Place(_nativeCard, _nativeRect, _nativeScreen);
            Place(_pushCard, _pushRect, _pushScreen);
        }
    }

    // ---- cards and banner ---------------------------------------------------------------------------

    internal void ShowCard(AdKind kind, Rect? pixels)
    {
        bool push = kind == AdKind.Push;
        var card = push ? _pushCard : _nativeCard;
        // Without a rectangle the card returns to its last one, along with the screen size that
        // one was given for. If the result has no area, as before any was given, the default for
        // the current screen is used.
        var rect = pixels ?? (push ? _pushRect : _nativeRect);
        var screen = pixels != null ? new Vector2(Screen.width, Screen.height) : (push ? _pushScreen : _nativeScreen);
        if (rect.width <= 0f || rect.height <= 0f)
        {
            rect = DefaultRect(kind);
            screen = new Vector2(Screen.width, Screen.height);
        }
        if (push) { _pushRect = rect; _pushScreen = screen; }
        else { _nativeRect = rect; _nativeScreen = screen; }
        Place(card, rect, screen);
        card.gameObject.SetActive(true);
    }

    /// <summary>
    /// The rectangle is kept, so a later ShowCard without one brings the card back to the same
    /// place.
    /// </summary>
    internal void HideCard(AdKind kind) => (kind == AdKind.Push ? _pushCard : _nativeCard).gameObject.SetActive(false);

    internal void ShowBanner(bool show) => _banner.SetActive(show);

    /// <summary>
    /// Heights are taken from the screen width, so a card keeps its shape on any screen. At 1080 by
    /// 1920 the native card is 972 by 540 pixels, with its lower left corner at (54, 1056).
    /// </summary>
    static Rect DefaultRect(AdKind kind)
    {
        float w = Screen.width, h = Screen.height;
        return kind == AdKind.Push
            ? new Rect(w * 0.7f, h * 0.3f, w * 0.27f, w * 0.4f)
            : new Rect(w * 0.05f, h * 0.55f, w * 0.9f, w * 0.5f);
    }

    /// <summary>
    /// Converts screen pixels to canvas units, first stretching each axis by the change in screen
    /// size. A width of 540 given on a 1080 wide screen becomes 1080 pixels at 2160, and 720 units
    /// at a scale factor of 1.5.
    /// </summary>
    void Place(RectTransform card, Rect pixels, Vector2 givenFor)
    {
        float s = _cardsCanvas.scaleFactor;
        // Avoids dividing by zero when the canvas has no usable scale.
        if (s <= 0f) s = 1f;
        var k = givenFor.X > 0f && givenFor.Y > 0f ? new Vector2(Screen.width / givenFor.X, Screen.height / givenFor.Y) : Vector2.One;
        card.anchoredPosition = pixels.position * k / s;
        card.sizeDelta = pixels.size * k / s;
    }

    // ---- pages and exit dialog ----------------------------------------------------------------------

    internal void ShowPage(ChannelPage page)
    {
        // One page object serves all pages, so a second call replaces the text in place. Values
        // without their own arm get the "more games" text.
        _pageShown = page;
        (_pageTitle.text, _pageBody.text) = page switch
        {
            ChannelPage.PrivacyPolicy => ("隐私政策",
                "本游戏是单机游戏。游戏进度只保存在本设备上，不会上传。\n\n模拟广告与统计数据只写入本设备保存目录中的 analytics.jsonl 文件，不含任何个人信息。"),
            ChannelPage.UserAgreement => ("用户协议",
                "感谢您游玩本游戏。\n\n请合理安排游戏时间，适度游戏益脑，沉迷游戏伤身。"),
            ChannelPage.Feedback => ("意见反馈", "感谢您的反馈！\n\n请在应用商店的本游戏页面留下您的意见与建议，我们会认真阅读每一条。"),
            _ => ("更多游戏", "更多精彩游戏，敬请期待！"),
        };
        SdkUi.EnsureEventSystem(gameObject);
        _page.SetActive(true);
    }

    public void ClosePage()
    {
        // Cleared together with hiding the object, so PageShown is null whenever the page is
        // closed.
        _pageShown = null;
        _page.SetActive(false);
    }

    internal void ShowExitDialog()
    {
        SdkUi.EnsureEventSystem(gameObject);
        _exitDialog.SetActive(true);
    }
}
