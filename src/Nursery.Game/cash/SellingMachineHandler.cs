using System.Globalization;
using Nursery.Game.Economy;
using Nursery.Game.Nurse;
using Nursery.Game.Save;
using Nursery.Game.Services;

namespace Nursery.Game.Cash;

/// <summary>
/// A selling machine: it drops a cash pickup into its tray every <see cref="DefaultWait"/> / speed
/// seconds until the tray holds its capacity, and credits the time the game was closed once either of
/// its tracks has passed level 1. Touching any pickup pays for all of them at once (stored × (earnings
/// level + 2)); the pickups themselves carry no value.
/// <para>The label shows the free places ("空" when full) and the bottles on display vanish as the tray
/// fills, so a player reads at a glance how much is waiting.</para>
/// </summary>
public class SellingMachineHandler : MonoBehaviour
{
    public const string DATE_STR = "PellamSellingTime";
    public const string FullText = "空";
    /// <summary>How much larger a pickup is drawn in the tray than a cot's.</summary>
    public const float PickupScale = 1.5f;
    public const float JumpPower = 2f, JumpDuration = 0.5f;

    public IncrementalConfig? SpeedConfig;
    public IncrementalConfig? MaxConfig;
    /// <summary>Parent of the stored pickups: the middle of the tray.</summary>
    public Transform? CashContainer;
    public CashController? CashPrefab;
    /// <summary>Free places / capacity.</summary>
    public WorldText? Quantity;
    /// <summary>The gauge: bottle i shows while i ≥ stored / capacity × count.</summary>
    public List<GameObject> Bottles = new();
    /// <summary>Production interval at speed value 1, seconds.</summary>
    public float DefaultWait = 3f;

    /// <summary>
    /// Production clock, seconds; runs negative while a pickup is due. Held in double: a clock set back a
    /// long way leaves a large positive delay here, and a float there would no longer count down frame by frame.
    /// </summary>
    public double _lastCash;
    public readonly List<CashController> _generatedCash = new();

    CashPool? _pool;
    int _reserved;
    // The label's texts for the current capacity, indexed by stored count, so a frame builds no string.
    string[] _labels = [];
    int _labelCapacity = -1, _shownStored = -1, _shownGauge = -1;

    static ABTestRemoteConfig AB => RemoteConfigsLoader.ABTestRemoteConfig;

    /// <summary>The key of the last collection time.</summary>
    public string TimeKey => DATE_STR + (SpeedConfig != null ? SpeedConfig.ID : "");

    /// <summary>Capacity: MinValue + PercentPerLevel × (MinValue × L), whole; never below 1 (it divides the gauge).</summary>
    public int Capacity
    {
        get
        {
            var c = MaxConfig;
            if (c == null) return 1;
            int m = (int)(c.MinValue + c.PercentPerLevel * (c.MinValue * (float)c.CurrentLevel));
            return m < 1 ? 1 : m;
        }
    }

    /// <summary>Speed value: MinValue + PercentPerLevel × L.</summary>
    public float Speed
    {
        get
        {
            var c = SpeedConfig;
            return c == null ? 1f : c.MinValue + c.PercentPerLevel * (float)c.CurrentLevel;
        }
    }

    /// <summary>Seconds between two pickups.</summary>
    public float Interval => DefaultWait / Speed;

    public int StoredCount => _generatedCash.Count;

    protected override void Awake()
    {
        if (!AB.VendingMachines) gameObject.SetActive(false);
    }

    protected override void Start()
    {
        if (CashPrefab != null) _pool = CashPools.Current.For(CashPrefab);
        // A full tray's pieces are cloned while the scene loads; they wake as the first pickups reserve them.
        _pool?.Stock(Capacity);
        KeepTrayRoom(Capacity);
        Tweens.ReserveTransformTweens(1); // a pickup's jump out of the machine
        CreditTimeAway();
    }

    /// <summary>
    /// Production owed for the time since the last collection. A time ahead of the clock (set back)
    /// delays production by the difference; an unreadable one gives nothing; no gap pays more than a full tray.
    /// </summary>
    void CreditTimeAway()
    {
        var speed = SpeedConfig;
        var max = MaxConfig;
        if (speed == null || max == null) return;
        if (speed.CurrentLevel <= 1 && max.CurrentLevel <= 1) return;
        string key = TimeKey;
        if (!PlayerPrefs.HasKey(key)) return;
        if (!PackedDate.TryParse(PlayerPrefs.GetString(key, ""), out var collected)) return;
        double away = (Time.now - collected).TotalSeconds;
        double fullTray = (double)Capacity * Interval;
        // A full tray is as much as the machine can hold; a wait or speed that gives no finite tray credits nothing.
        if (away > 0 && !(fullTray >= 0 && fullTray < double.PositiveInfinity)) return;
        _lastCash = -Math.Min(away, fullTray);
    }

    protected override void Update()
    {
        int capacity = Capacity;
        int stored = _generatedCash.Count;
        ShowLabel(stored, capacity);
        ShowGauge(stored, capacity);
        if (stored >= capacity) return;

        float interval = Interval;
        _lastCash -= Time.deltaTime;
        if (_lastCash > -interval) return;
        Produce();
        _lastCash += interval;
    }

    void ShowLabel(int stored, int capacity)
    {
        if (Quantity == null) return;
        if (capacity != _labelCapacity)
        {
            _labels = new string[capacity + 1];
            for (int i = 0; i < capacity; i++)
                _labels[i] = (capacity - i).ToString(CultureInfo.InvariantCulture) + "/" + capacity.ToString(CultureInfo.InvariantCulture);
            _labels[capacity] = FullText;
            _labelCapacity = capacity;
            _shownStored = -1;
        }
        if (stored == _shownStored) return;
        _shownStored = stored;
        Quantity.text = _labels[Math.Min(stored, capacity)];
    }

    void ShowGauge(int stored, int capacity)
    {
        int n = Bottles.Count;
        int c = (int)MathF.Floor((float)stored / capacity * n);
        if (c == _shownGauge) return;
        _shownGauge = c;
        for (int i = 0; i < n; i++)
        {
            var bottle = Bottles[i];
            if (bottle != null && bottle.activeSelf != (i >= c)) bottle.SetActive(i >= c);
        }
    }

    // Room for a full tray in the lists that hold it, so producing into it grows nothing.
    void KeepTrayRoom(int capacity)
    {
        _generatedCash.EnsureCapacity(capacity);
        CashContainer?.ReserveChildren(capacity);
    }

    void Produce()
    {
        if (_pool == null) return;
        // The pool holds a full tray of every machine, so a steady round of producing and collecting makes nothing new.
        int capacity = Capacity;
        if (capacity > _reserved)
        {
            _pool.Reserve(capacity - _reserved);
            _reserved = capacity;
            KeepTrayRoom(capacity);
        }
        var piece = _pool.Take(CashContainer);
        var t = piece.transform;
        t.localScale *= PickupScale;
        t.position = transform.position;
        var spot = Random.insideUnitCircle;
        t.DOLocalJump(new Vector3(spot.X, 0f, spot.Y), JumpPower, 1, JumpDuration).SetEase(Ease.InOutQuad);
        piece.hasNoValue = true;
        _generatedCash.Add(piece);
    }

    /// <summary>Pays for every stored pickup and sends them to the nurse (her around sensor calls this on touching one).</summary>
    public void Collect() => Collect(NurseController.Instance);

    public void Collect(NurseController? nurse)
    {
        int stored = _generatedCash.Count;
        if (stored == 0) return;
        var earnings = IncrementalManager.Instance?.EarnedMoneyConfig;
        int level = earnings != null ? earnings.CurrentLevel : 0;
        // The pay and the new collection time are written together: a crash keeps both or neither.
        using (NurseController.Purchase(nurse))
        {
            if (nurse != null) nurse.AddMoney(stored * (level + 2));
            for (int i = 0; i < stored; i++)
            {
                var piece = _generatedCash[i];
                if (piece == null || piece.nurseController != null || piece.nurseBotController != null || nurse == null) continue;
                piece.ClaimBy(nurse);
            }
            _generatedCash.Clear();
            _lastCash = 0;
            PlayerPrefs.SetString(TimeKey, PackedDate.ToText(Time.now));
        }
    }
}
