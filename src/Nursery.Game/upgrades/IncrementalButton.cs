using System.Globalization;
using Nursery.Game.Economy;
using Nursery.Game.Nurse;
using Nursery.Game.Platform;
using Nursery.Game.Services;

namespace Nursery.Game.Upgrades;

/// <summary>
/// One row of an upgrade popup, bound to one track: title, description, current and next value, the
/// price, and a buy button that pays cash or, when cash is short and a video is ready, plays a video.
/// Every text role has rich labels and plain labels (the "T" arrays); both are written alike.
/// <para>Refreshed when the track or the cash changes, never per frame; texts are rebuilt only then.</para>
/// </summary>
public class IncrementalButton : MonoBehaviour
{
    public const string MaxText = "满值";
    public const string NotEnoughMoney = "金钱不足！";
    public const string NextPrefix = "> ";
    static readonly Color PriceRed = new(1f, 0.22f, 0.22f);

    public IncrementalConfig? Config;
    public Text[] Cost = [], CostT = [];
    public Text[] Title = [], TitleT = [];
    public Text[] Descriptions = [], DescriptionsT = [];
    public Text[] CurrentValue = [], CurrentValueT = [];
    public Text[] NextValue = [], NextValueT = [];
    public Button? Button;
    public GameObject? RVDock, NonRVDock;
    public GameObject? MaxDock;
    public GameObject? LockedView;
    public Image[] Icon = [];
    public GameObject? NotInLockedDock;
    /// <summary>Rewarded-video placement of this button.</summary>
    public string _adPos = "";
    public bool _inRVState;

    IncrementalConfig? _subscribedConfig;
    IncrementalManager? _subscribedManager;
    Action? _refresh;
    Action? _onClick;
    Action? _rewardUpgrade;

    static ABTestRemoteConfig AB => RemoteConfigsLoader.ABTestRemoteConfig;

    protected override void Start()
    {
        if (Button != null)
        {
            _onClick ??= OnButtonClicked;
            Button.onClick.RemoveListener(_onClick);
            Button.onClick.AddListener(_onClick);
        }
        if (Config != null) SetConfig(Config);
    }

    protected override void OnEnable()
    {
        if (Config == null) return;
        Refresh();
        Subscribe();
    }

    protected override void OnDisable() => Unsubscribe();

    /// <summary>Shows <paramref name="config"/> from now on (the selling machine hands its tracks over this way).</summary>
    public void SetConfig(IncrementalConfig config)
    {
        Config = config;
        SetAll(Title, TitleT, config.Text);
        // An enabled button keeps listening, now to the new track.
        if (isActiveAndEnabled) Subscribe();
        Refresh();
        bool rework = AB.VisualRework;
        for (int i = 0; i < Icon.Length; i++)
        {
            var icon = Icon[i];
            if (icon == null) continue;
            icon.sprite = rework ? config.ABIcon : config.Icon;
            icon.color = rework ? Color.white : config.IconColor;
        }
    }

    void Subscribe()
    {
        _refresh ??= Refresh;
        if (!ReferenceEquals(_subscribedConfig, Config))
        {
            if (_subscribedConfig != null) _subscribedConfig.OnValueChanged -= _refresh;
            _subscribedConfig = Config;
            if (Config != null) Config.OnValueChanged += _refresh;
        }
        if (_subscribedManager == null)
        {
            _subscribedManager = IncrementalManager.Instance;
            if (_subscribedManager != null) _subscribedManager.OnMoneyChanged += _refresh;
        }
    }

    void Unsubscribe()
    {
        if (_refresh == null) return;
        if (_subscribedConfig != null) _subscribedConfig.OnValueChanged -= _refresh;
        _subscribedConfig = null;
        if (Alive(_subscribedManager) is { } manager) manager.OnMoneyChanged -= _refresh;
        _subscribedManager = null;
    }

    /// <summary>Brings every label and group up to the track's level and the nurse's cash.</summary>
    public void Refresh()
    {
        var config = Config;
        if (config == null) return;
        int cost = config.UpgradeCost();
        bool roomLocked = config.CurrentLevel >= config.RoomLockedLevel();
        bool affordable = config.CanUpgrade();

        if (MaxDock != null) SetShown(MaxDock, cost <= 0 || roomLocked);
        SetAll(CurrentValue, CurrentValueT, Format(config.Evaluate(0)));
        SetAll(NextValue, NextValueT, roomLocked ? "" : NextPrefix + Format(config.Evaluate(1)));

        SetAll(Cost, CostT, cost <= 0 ? MaxText : cost.ToString(CultureInfo.InvariantCulture));
        var priceColor = affordable ? Color.white : PriceRed;
        SetColor(Cost, priceColor);
        SetColor(CostT, priceColor);

        SetAll(Descriptions, DescriptionsT, string.Format(CultureInfo.InvariantCulture, config.Desc, Format(config.Evaluate(0))));
        if (Button != null) SetShown(Button.gameObject, cost > 0);

        var ads = NativeAdManger.Instance;
        _inRVState = !affordable && ads != null && _adPos.Length > 0 && ads.IsAdReady(_adPos);
        if (RVDock != null) SetShown(RVDock, _inRVState);
        if (NonRVDock != null) SetShown(NonRVDock, !_inRVState);

        if (_inRVState)
        {
            if (LockedView != null) SetShown(LockedView, false);
            if (NotInLockedDock != null && PublisherSdk.Current.IsRewardedVideoAvailable()) SetShown(NotInLockedDock, true);
        }
        else
        {
            if (LockedView != null) SetShown(LockedView, !affordable);
            if (NotInLockedDock != null) SetShown(NotInLockedDock, affordable);
        }
    }

    /// <summary>The buy button: a video in the video state, otherwise a cash purchase.</summary>
    public void OnButtonClicked()
    {
        var config = Config;
        if (config == null) return;
        if (_inRVState)
        {
            _rewardUpgrade ??= RewardedUpgrade;
            NativeAdManger.Instance?.OpenAd(_adPos, _rewardUpgrade);
            return;
        }
        if (!config.CanUpgrade())
        {
            NurseController.Instance?.ShowUIMessage(NotEnoughMoney);
            return;
        }
        IncrementalManager.Instance?.UseMoney(config.UpgradeCost());
        config.Upgrade();
        Celebrate();
    }

    void RewardedUpgrade()
    {
        if (Config == null) return;
        Config.Upgrade();
        Celebrate();
    }

    static void Celebrate()
    {
        HapticManagerController.Instance?.PlayMediumVibration();
        SoundManagerController.Instance?.PlayClickSuccessSound();
    }

    /// <summary>The general float format: up to 7 significant digits, no trailing zeros.</summary>
    public static string Format(float value) => value.ToString("G7", CultureInfo.InvariantCulture);

    static void SetAll(Text[] rich, Text[] plain, string text)
    {
        for (int i = 0; i < rich.Length; i++) if (rich[i] != null) rich[i].text = text;
        for (int i = 0; i < plain.Length; i++) if (plain[i] != null) plain[i].text = text;
    }

    static void SetColor(Text[] labels, Color color)
    {
        for (int i = 0; i < labels.Length; i++) if (labels[i] != null) labels[i].color = color;
    }

    static void SetShown(GameObject go, bool shown)
    {
        if (go.activeSelf != shown) go.SetActive(shown);
    }
}
