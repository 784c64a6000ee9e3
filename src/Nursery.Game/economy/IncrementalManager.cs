using Nursery.Game.Nurse;
using Nursery.Game.Services;

namespace Nursery.Game.Economy;

/// <summary>
/// Holds the game-wide upgrade tracks and the selling machines' tracks. One per game scene, recorded in
/// the runtime. Tracks left unset when it is created are filled with the default tracks.
/// <para>It also relays the nurse's cash to the upgrade buttons: they listen to <see cref="OnMoneyChanged"/>
/// instead of each watching the nurse, and spend through <see cref="UseMoney"/> so all of them refresh.</para>
/// </summary>
public class IncrementalManager : MonoBehaviour
{
    public IncrementalConfig EarnedMoneyConfig = null!;
    public IncrementalConfig StackingConfig = null!;
    public IncrementalConfig BabySpeedConfig = null!;
    public IncrementalConfig VIPConfig = null!;
    public List<IncrementalConfig> VendingMachineConfigs = new();

    /// <summary>The recorded manager; if none is recorded, the scene's manager after its start-up step; null when there is none.</summary>
    public static IncrementalManager? Instance =>
        GameRuntime.Current.Registry.GetOrAdd(static () =>
        {
            var m = FindObjectOfType<IncrementalManager>(true);
            if (m != null) m.Setup();
            return m;
        });

    /// <summary>Raised whenever the nurse's cash changes or cash is spent through the manager.</summary>
    public event Action? OnMoneyChanged;

    NurseController? _relayNurse;
    Action? _relay;

    protected override void Awake() => Setup();

    protected override void Start()
    {
        _relayNurse = NurseController.Instance;
        if (_relayNurse == null) return;
        _relay ??= RaiseMoneyChanged;
        _relayNurse.OnCashChanged += _relay;
    }

    protected override void OnDestroy()
    {
        if (_relay != null && Alive(_relayNurse) is { } nurse) nurse.OnCashChanged -= _relay;
        _relayNurse = null;
        if (GameRuntime.HasCurrent) GameRuntime.Current.Registry.ClearIf(this);
    }

    void RaiseMoneyChanged() => OnMoneyChanged?.Invoke();

    /// <summary>The nurse's cash (0 without a nurse).</summary>
    public int GetMoney()
    {
        var nurse = Alive(_relayNurse) ?? NurseController.Instance;
        return nurse != null ? nurse.cash : 0;
    }

    /// <summary>Takes <paramref name="amount"/> from the nurse without checking the balance (callers check first).</summary>
    public void UseMoney(int amount)
    {
        var nurse = Alive(_relayNurse) ?? NurseController.Instance;
        if (nurse != null) nurse.cash = nurse.cash - amount;
        OnMoneyChanged?.Invoke();
    }

    /// <summary>Start-up step; running it again is harmless.</summary>
    void Setup()
    {
        GameRuntime.Current.Registry.Set(this);
        IncrementalTracks.FillMissing(this);
        if (RemoteConfigsLoader.ABTestRemoteConfig.Economy)
        {
            EarnedMoneyConfig.Prices = new List<int>(NewEconomyConfig.ExtraMoney);
            StackingConfig.Prices = new List<int>(NewEconomyConfig.ExtraStacking);
            BabySpeedConfig.Prices = new List<int>(NewEconomyConfig.ExtraBabySpeed);
            VIPConfig.Prices = new List<int>(NewEconomyConfig.ExtraVIP);
        }
        EarnedMoneyConfig.Init();
        StackingConfig.Init();
        BabySpeedConfig.Init();
        VIPConfig.Init();
        for (int i = 0; i < VendingMachineConfigs.Count; i++) VendingMachineConfigs[i]?.Init();
    }

    /// <summary>The track with this ID among the manager's tracks, or null.</summary>
    public IncrementalConfig? FindConfig(string id)
    {
        if (EarnedMoneyConfig?.ID == id) return EarnedMoneyConfig;
        if (StackingConfig?.ID == id) return StackingConfig;
        if (BabySpeedConfig?.ID == id) return BabySpeedConfig;
        if (VIPConfig?.ID == id) return VIPConfig;
        for (int i = 0; i < VendingMachineConfigs.Count; i++)
            if (VendingMachineConfigs[i]?.ID == id) return VendingMachineConfigs[i];
        return null;
    }

    /// <summary>Forgets every track's saved level (the next-district reset).</summary>
    public void ClearSave()
    {
        EarnedMoneyConfig?.ClearSave();
        StackingConfig?.ClearSave();
        BabySpeedConfig?.ClearSave();
        VIPConfig?.ClearSave();
        for (int i = 0; i < VendingMachineConfigs.Count; i++) VendingMachineConfigs[i]?.ClearSave();
    }

    /// <summary>
    /// Used by the district reset when no manager exists: deletes every saved track level, so no level of
    /// the old district survives the reset.
    /// </summary>
    internal static void ClearAllSavedLevels()
    {
        var keys = GameRuntime.Current.Prefs.Keys();
        for (int i = 0; i < keys.Count; i++)
            if (keys[i].StartsWith(IncrementalConfig.LEVEL_STR, StringComparison.Ordinal)) PlayerPrefs.DeleteKey(keys[i]);
    }
}
