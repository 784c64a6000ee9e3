using System.Globalization;

namespace Nursery.Game.Devtools;

/// <summary>The coins row: "Coins " and the cash; plus and minus (children "Plus", "Less") move it by a million.</summary>
public class CoinsCheatHandler : MonoBehaviour
{
    public const int Step = 1000000;
    public Text? CoinText;

    protected override void Awake()
    {
        CoinText ??= transform.Find("CoinText")?.GetComponent<Text>();
        transform.Find("Plus")?.GetComponent<Button>()?.onClick.AddListener(OnPlusClicked);
        transform.Find("Less")?.GetComponent<Button>()?.onClick.AddListener(OnLessClicked);
    }

    protected override void OnEnable() => ShowCoins();

    public void OnPlusClicked()
    {
        CheatsManager.Instance?.AddCoins(Step);
        ShowCoins();
    }

    public void OnLessClicked()
    {
        CheatsManager.Instance?.AddCoins(-Step);
        ShowCoins();
    }

    void ShowCoins()
    {
        if (CoinText == null) return;
        int coins = CheatsManager.Instance?.GetCurrentCoins() ?? 0;
        CoinText.text = "Coins " + coins.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>The level row: "Level " and the level (always 0 here); next and previous change nothing.</summary>
public class LevelCheatHandler : MonoBehaviour
{
    public Text? LevelText;

    protected override void Awake()
    {
        LevelText ??= transform.Find("LevelText")?.GetComponent<Text>();
        transform.Find("Next")?.GetComponent<Button>()?.onClick.AddListener(OnNextClicked);
        transform.Find("Previous")?.GetComponent<Button>()?.onClick.AddListener(OnPreviousClicked);
    }

    protected override void OnEnable() => ShowLevel();

    public void OnNextClicked()
    {
        CheatsManager.Instance?.AddLevel(1);
        ShowLevel();
    }

    public void OnPreviousClicked()
    {
        CheatsManager.Instance?.AddLevel(-1);
        ShowLevel();
    }

    void ShowLevel()
    {
        if (LevelText == null) return;
        int level = CheatsManager.Instance?.GetCurrentLevel() ?? 0;
        LevelText.text = "Level " + level.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>The reload row (the game has no levels to reload).</summary>
public class ReloadCheat : MonoBehaviour
{
    protected override void Awake() => GetComponentInChildren<Button>()?.onClick.AddListener(Reload);

    public void Reload() => CheatsManager.Instance?.Reload();
}

/// <summary>
/// The frame-rate toggle: turning it on shows the frame-rate display (made from <see cref="FPSPrefab"/> the
/// first time, on the debugger's canvas so it stays when the panel closes), turning it off hides it.
/// </summary>
public class FPSButton : MonoBehaviour
{
    public GameObject? FPSPrefab;
    public GameObject? OnIcon, OffIcon;
    public GameObject? _instanciatedPrefab;
    public bool _isAvailable;

    protected override void Awake()
    {
        OnIcon ??= transform.Find("OnIcon")?.gameObject;
        OffIcon ??= transform.Find("OffIcon")?.gameObject;
        if (OffIcon != null) OffIcon.SetActive(true);
        if (OnIcon != null) OnIcon.SetActive(false);
        GetComponent<Button>()?.onClick.AddListener(ToggleValueChanged);
    }

    public void ToggleValueChanged()
    {
        _isAvailable = !_isAvailable;
        if (_isAvailable)
        {
            if (_instanciatedPrefab == null && FPSPrefab != null)
            {
                var canvas = GetComponentInParent<Canvas>();
                _instanciatedPrefab = Instantiate(FPSPrefab, canvas != null ? canvas.transform : transform.parent);
                _instanciatedPrefab.name = FPSPrefab.name;
            }
            if (_instanciatedPrefab != null) _instanciatedPrefab.SetActive(true);
        }
        else if (_instanciatedPrefab != null) _instanciatedPrefab.SetActive(false);
        if (OnIcon != null) OnIcon.SetActive(_isAvailable);
        if (OffIcon != null) OffIcon.SetActive(!_isAvailable);
    }
}

/// <summary>Frames per second over the last half second of real time, as "FPS n".</summary>
public class FrameRateDisplay : MonoBehaviour
{
    public const float Interval = 0.5f;
    public Text? label;
    public int shownFps = -1;

    float _elapsed;
    int _frames;
    // the label changes twice a second: reuse its texts instead of building one each time
    static readonly string?[] s_texts = new string?[1000];

    protected override void Awake() => label ??= GetComponentInChildren<Text>();

    protected override void OnEnable()
    {
        _elapsed = 0f;
        _frames = 0;
    }

    protected override void Update()
    {
        _elapsed += Time.unscaledDeltaTime;
        _frames++;
        if (_elapsed < Interval) return;
        int fps = (int)MathF.Round(_frames / _elapsed);
        _elapsed = 0f;
        _frames = 0;
        if (fps == shownFps || label == null) return;
        shownFps = fps;
        label.text = Text(fps);
    }

    static string Text(int fps)
    {
        if ((uint)fps >= (uint)s_texts.Length) return "FPS " + fps.ToString(CultureInfo.InvariantCulture);
        return s_texts[fps] ??= "FPS " + fps.ToString(CultureInfo.InvariantCulture);
    }
}
