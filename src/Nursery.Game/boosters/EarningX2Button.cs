using System.Globalization;
using Nursery.Game.Nurse;
using Nursery.Game.Services;

namespace Nursery.Game.Boosters;

/// <summary>
/// The earnings doubler on the HUD: a video buys <see cref="Duration"/> seconds of double income
/// (the nurse's multiplier at 2, cash pieces glowing) while the button shows a countdown "m:s".
/// The end time is saved, so a doubler running when the game closed resumes for what is left of it.
/// <para>The saved end time is culture date text. Text that cannot be read means no doubler; an end
/// further away than one doubler (the clock was set back, a damaged save) is cut to one doubler from now.</para>
/// </summary>
public class EarningX2Button : MonoBehaviour
{
    public const string EndTimeKey = "EarningX2Time";
    public const string Placement = "buff_qtlp";

    public Text? TimerText;
    /// <summary>The offer group (shown while idle and a video was ready at the last test).</summary>
    public GameObject? ClickableDock;
    /// <summary>The countdown group.</summary>
    public GameObject? TimerDock;
    /// <summary>Fills up as the doubler runs.</summary>
    public Image? TimerBG;
    public float Duration = 150f;
    /// <summary>Seconds left; 0 when idle.</summary>
    public float _timer;
    public DateTime stopTime;
    public bool havead;
    /// <summary>The offer button, bound to <see cref="OnButtonClicked"/> at creation.</summary>
    public Button? button;

    // One text per whole second, made the first time that second shows: the countdown allocates once a run.
    string?[] _labels = [];
    int _shownSecond = -1;
    Action? _granted;

    public bool IsRunning => _timer > 0f;

    protected override void Awake()
    {
        stopTime = Time.now;
        button?.onClick.AddListener(OnButtonClicked);
    }

    protected override void Start()
    {
        TestOffer();
        TimerDock?.SetActive(false);
        ClickableDock?.SetActive(havead);

        var now = Time.now;
        string stored = PlayerPrefs.GetString(EndTimeKey, now.ToString(CultureInfo.CurrentCulture));
        if (!DateTime.TryParse(stored, CultureInfo.CurrentCulture, DateTimeStyles.None, out var end)) return;
        stopTime = end;
        double left = (end - now).TotalSeconds;
        if (left <= 0) return;
        if (left > Duration)
        {
            // More than one doubler ahead cannot come from a doubler bought: one from now, and saved so.
            left = Duration;
            stopTime = Dates.Add(now, TimeSpan.FromSeconds(Duration));
            SaveEnd(stopTime);
        }
        StartDoubler((float)left);
    }

    /// <summary>The offer: a video, then one doubler from now.</summary>
    public void OnButtonClicked()
    {
        if (IsRunning) return;
        var ads = NativeAdManger.Instance;
        if (ads == null) return;
        ads.OpenAd(Placement, _granted ??= Granted);
    }

    void Granted()
    {
        if (IsRunning) return;
        stopTime = Dates.Add(Time.now, TimeSpan.FromSeconds(Duration));
        SaveEnd(stopTime);
        StartDoubler(Duration);
    }

    static void SaveEnd(DateTime end)
    {
        PlayerPrefs.SetString(EndTimeKey, end.ToString(CultureInfo.CurrentCulture));
        PlayerPrefs.Save();
    }

    void StartDoubler(float seconds)
    {
        var nurse = NurseController.Instance;
        if (nurse != null) nurse.MoneyMultiply = 2f;
        _timer = seconds;
        _shownSecond = -1;
        TimerDock?.SetActive(true);
        ClickableDock?.SetActive(false);
        ShowTime();
    }

    protected override void Update()
    {
        if (_timer <= 0f) return;
        if (TimerBG != null && Duration > 0f) TimerBG.fillAmount = (Duration - _timer) / Duration;
        _timer -= Time.deltaTime;
        if (_timer <= 0f)
        {
            _timer = 0f;
            TestOffer();
            var nurse = NurseController.Instance;
            if (nurse != null) nurse.MoneyMultiply = 1f;
            TimerDock?.SetActive(false);
            ClickableDock?.SetActive(havead);
            return;
        }
        ShowTime();
    }

    void TestOffer()
    {
        var ads = NativeAdManger.Instance;
        havead = ads != null && ads.IsAdReady(Placement);
    }

    void ShowTime()
    {
        int second = (int)_timer;
        if (second == _shownSecond || TimerText == null) return;
        _shownSecond = second;
        if (second >= _labels.Length) Array.Resize(ref _labels, second + 1);
        TimerText.text = _labels[second] ??= CountdownText(_timer);
    }

    /// <summary>Minutes ":" seconds, both whole and without leading zeros: 125 s read "2:5", 61.9 s "1:1".</summary>
    public static string CountdownText(float seconds)
    {
        int m = (int)(seconds / 60f);
        int s = (int)(seconds - 60f * m);
        return m.ToString(CultureInfo.InvariantCulture) + ":" + s.ToString(CultureInfo.InvariantCulture);
    }
}
