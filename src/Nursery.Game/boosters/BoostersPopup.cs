using Nursery.Game.Hud;
using Nursery.Game.Services;

namespace Nursery.Game.Boosters;

/// <summary>
/// The booster's card on the HUD: its name, what it does, and how to take it: free the first time in a
/// game run, for a video after that. A failed or skipped video leaves it open and grants nothing.
/// </summary>
public class BoostersPopup : MonoBehaviour
{
    public Text? Title, Description;
    public GameObject? FreeDock, RVDock;
    public Button? FreeButton, RVButton;
    public AbstractBoosterCollectible? _currentBooster;
    public bool _freeDone;

    protected override void Awake()
    {
        FreeButton?.onClick.AddListener(ActivateBonus);
        RVButton?.onClick.AddListener(OnRVClicked);
    }

    public AbstractBoosterCollectible? CurrentBooster => Alive(_currentBooster);

    /// <summary>The HUD's booster popup, if the scene has one.</summary>
    public static BoostersPopup? Current
    {
        get
        {
            var hud = LevelUIController.Instance;
            return hud != null && hud.boosterPopup != null ? hud.boosterPopup.GetComponent<BoostersPopup>() : null;
        }
    }

    public void Show(AbstractBoosterCollectible booster)
    {
        gameObject.SetActive(true);
        _currentBooster = booster;
        if (FreeDock != null) FreeDock.SetActive(!_freeDone);
        if (RVDock != null) RVDock.SetActive(_freeDone);
        if (Title != null) Title.text = booster.Name;
        if (Description != null) Description.text = booster.GetDescription();
    }

    /// <summary>The free dock's button; also what a finished video grants.</summary>
    public void ActivateBonus()
    {
        var booster = CurrentBooster;
        if (booster == null || booster.Taken) { Close(); return; }
        _freeDone = true;
        booster.ApplyBonus();
        Close();
    }

    /// <summary>The video dock's button.</summary>
    public void OnRVClicked()
    {
        var booster = CurrentBooster;
        var ads = NestwellAdsManager.Instance;
        if (booster == null || ads == null) return;
        ads.ShowRewardedVideo(ok => { if (ok) ActivateBonus(); }, "Booster " + booster.Name);
    }

    public void Close()
    {
        gameObject.SetActive(false);
        _currentBooster = null;
    }
}

/// <summary>The HUD's row of countdowns for the boosters that are running.</summary>
public class ActiveBoostersUI : MonoBehaviour
{
    public List<BoosterTimerDock> TimerDocks = new();

    public static ActiveBoostersUI? Current
    {
        get
        {
            var hud = LevelUIController.Instance;
            return hud != null && hud.activeBoostersUI != null ? hud.activeBoostersUI.GetComponent<ActiveBoostersUI>() : null;
        }
    }

    protected override void Awake()
    {
        for (int i = 0; i < TimerDocks.Count; i++)
            if (TimerDocks[i] != null) TimerDocks[i].gameObject.SetActive(false);
    }

    /// <summary>The first free dock takes the booster, unless one already shows its icon (it goes on reading the reset timer).</summary>
    public void ShowBooster(Sprite? icon, Func<int> timeLeftGetter)
    {
        for (int i = 0; i < TimerDocks.Count; i++)
        {
            var dock = TimerDocks[i];
            if (dock == null) continue;
            if (!dock.gameObject.activeSelf)
            {
                dock.ShowBooster(icon, timeLeftGetter);
                return;
            }
            if (dock.CompareSprite(icon)) return;
        }
    }
}

/// <summary>One countdown: the booster's icon, the time left and a fill that empties as it runs out.</summary>
public class BoosterTimerDock : MonoBehaviour
{
    public Image? Icon;
    public Text? TimerText;
    public Image? Fill;
    public Func<int>? _timeLeftGetter;
    public int _initialSec;
    int _shownSec = int.MinValue;

    public void ShowBooster(Sprite? icon, Func<int> timeLeftGetter)
    {
        gameObject.SetActive(true);
        if (Icon != null) Icon.sprite = icon;
        _timeLeftGetter = timeLeftGetter;
        _initialSec = timeLeftGetter();
        _shownSec = int.MinValue;
    }

    public bool CompareSprite(Sprite? sprite) => Icon != null && Equals(Icon.sprite, sprite);

    protected override void Update()
    {
        var getter = _timeLeftGetter;
        if (getter == null) { gameObject.SetActive(false); return; }
        int s = getter();
        if (s <= 0)
        {
            _timeLeftGetter = null;
            gameObject.SetActive(false);
            return;
        }
        // the text changes once a second: build it only then
        if (s != _shownSec && TimerText != null)
        {
            _shownSec = s;
            TimerText.text = AbstractBoosterCollectible.SecondsToTimeString(s);
        }
        if (Fill != null) Fill.fillAmount = _initialSec > 0 ? 1f - (float)s / _initialSec : 1f;
    }
}
