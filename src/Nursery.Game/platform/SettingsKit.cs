namespace Nursery.Game.Platform;

/// <summary>
/// A row of the publisher's settings kit. <see cref="IsActive"/> shows or hides the row; the kit refreshes
/// a row when it is enabled and whenever its view is shown.
/// </summary>
public abstract class SettingsRow : MonoBehaviour
{
    public bool IsActive
    {
        get => gameObject.activeSelf;
        set => gameObject.SetActive(value);
    }

    protected override void OnEnable() => Refresh();

    public virtual void Refresh() { }
}

/// <summary>A settings row whose button (on the row or below it) calls <see cref="OnButtonClicked"/>.</summary>
public abstract class SettingsButtonRow : SettingsRow
{
    protected Button? m_Button;

    protected override void Awake()
    {
        m_Button = GetComponent<Button>() ?? GetComponentInChildren<Button>(true);
        m_Button?.onClick.AddListener(OnButtonClicked);
    }

    public virtual void OnButtonClicked() { }
}

/// <summary>
/// A settings view of which one instance lives per type: <see cref="Show"/> fades it in and refreshes its
/// rows, <see cref="Hide"/> fades it out and then deactivates it. Fades run on unscaled time.
/// </summary>
public abstract class SettingsViewSingleton<T> : MonoBehaviour where T : SettingsViewSingleton<T>
{
    public float FadeSeconds = 0.2f;
    CanvasGroup? _group;
    bool _shown;
    readonly List<SettingsRow> _rows = new();

    /// <summary>The recorded view, else the first one in the scene (inactive ones too).</summary>
    public static T? Instance => GameRuntime.Current.Registry.GetOrAdd(static () => FindObjectOfType<T>(true));

    public bool IsShown => _shown;

    protected override void Awake()
    {
        if (!GameRuntime.Current.Registry.KeepFirst((T)this)) Destroy(gameObject);
    }

    protected override void OnDestroy()
    {
        if (GameRuntime.HasCurrent) GameRuntime.Current.Registry.ClearIf((T)this);
    }

    CanvasGroup Group => _group ??= GetComponent<CanvasGroup>() ?? gameObject.AddComponent<CanvasGroup>();

    public virtual void Show()
    {
        _shown = true;
        var g = Group;
        g.DOKill();
        gameObject.SetActive(true);
        g.alpha = 0f;
        g.blocksRaycasts = true;
        g.DOFade(1f, FadeSeconds).SetUpdate(true);
        _rows.Clear();
        gameObject.GetComponentsInChildren(_rows, true);
        for (int i = 0; i < _rows.Count; i++) _rows[i].Refresh();
    }

    public virtual void Hide()
    {
        _shown = false;
        var g = Group;
        g.DOKill();
        g.blocksRaycasts = false;
        if (!gameObject.activeInHierarchy) { gameObject.SetActive(false); return; }
        g.DOFade(0f, FadeSeconds).SetUpdate(true).OnComplete(() => { if (!_shown && this != null) gameObject.SetActive(false); });
    }
}
