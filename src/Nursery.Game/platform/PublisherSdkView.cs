namespace Nursery.Game.Platform;

/// <summary>
/// The publisher stand-in's objects, under the root "PublisherSdk" (kept across scene loads): the
/// debugger ("Debugger" canvas: the corner button "Corner", the hidden access panel "AccessPanel" with
/// its "DebugAccessButton", and the debugger shell "DebuggerPanel") and the consent settings screen
/// ("Consent/Screen"). In a development run F12 and the corner button show and hide the access panel;
/// otherwise neither is there.
/// </summary>
public sealed class PublisherSdkView : MonoBehaviour
{
    PublisherSdk _sdk = null!;
    GameObject _access = null!, _debugger = null!, _consent = null!;

    public Canvas DebuggerCanvas { get; private set; } = null!;
    public Button DebugAccessButton { get; private set; } = null!;
    public bool AccessVisible => _access.activeSelf;
    public bool DebuggerShown => _debugger.activeSelf;
    public bool ConsentShown => _consent.activeSelf;

    internal static PublisherSdkView Create(PublisherSdk sdk)
    {
        var root = new GameObject("PublisherSdk");
        DontDestroyOnLoad(root);
        var view = root.AddComponent<PublisherSdkView>();
        view._sdk = sdk;
        view.Build(root);
        return view;
    }

    void Build(GameObject root)
    {
        DebuggerCanvas = SdkUi.PersistentCanvas(root, "Debugger", 1200);
        var corner = UIFactory.Button(DebuggerCanvas, "Corner", "D", new Vector2(64f, 64f), new Color(1f, 1f, 1f, 0.18f),
            () => SetAccessVisible(!AccessVisible), 34f);
        corner.rectTransform.Place(new Vector2(0f, 1f), new Vector2(6f, -6f), new Vector2(64f, 64f));
        // players of a store build never see the debugger's way in
        corner.gameObject.SetActive(Debug.isDebugBuild);

        var access = UIFactory.Image(DebuggerCanvas, "AccessPanel", new Vector2(620f, 900f), new Color(0.1f, 0.1f, 0.14f, 0.85f), UIFactory.RoundedSprite);
        access.rectTransform.Place(new Vector2(0f, 1f), new Vector2(10f, -80f), new Vector2(620f, 900f));
        DebugAccessButton = UIFactory.Button(access, "DebugAccessButton", "Debugger", new Vector2(580f, 100f), SdkUi.Orange, ShowDebugger, 40f);
        DebugAccessButton.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -20f), new Vector2(580f, 100f));
        _access = access.gameObject;
        _access.SetActive(false);

        var dbgBox = SdkUi.DialogBox(DebuggerCanvas, "DebuggerPanel", new Vector2(900f, 1200f), Vector2.Zero, out _debugger);
        SdkUi.Title(dbgBox, "Debugger");
        SdkUi.Body(dbgBox, "");
        SdkUi.BottomButton(dbgBox, "Close", "关闭", 0f, SdkUi.Grey, () => _debugger.SetActive(false));
        _debugger.SetActive(false);

        var consentCanvas = SdkUi.PersistentCanvas(root, "Consent", 1150);
        var box = SdkUi.DialogBox(consentCanvas, "Screen", new Vector2(900f, 900f), Vector2.Zero, out _consent);
        SdkUi.Title(box, "隐私设置");
        SdkUi.Body(box, "本游戏不收集个人信息。广告与统计均为模拟，只保存在本设备上。您可以随时在这里查看数据使用说明。");
        SdkUi.BottomButton(box, "Close", "关闭", 0f, SdkUi.Green, () => _consent.SetActive(false));
        _consent.SetActive(false);
    }

    protected override void Update()
    {
        if (Debug.isDebugBuild && Input.GetKeyDown(KeyCode.F12)) SetAccessVisible(!AccessVisible);
    }

    internal void SetAccessVisible(bool visible)
    {
        if (_access.activeSelf == visible) return;
        _access.SetActive(visible);
        _sdk.RaiseDebuggerAccessVisibility(visible);
    }

    void ShowDebugger() => _debugger.SetActive(true);

    internal void ShowConsent() => _consent.SetActive(true);
}
