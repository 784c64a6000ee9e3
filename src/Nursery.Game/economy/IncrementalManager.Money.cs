using Nursery.Game.Nurse;

namespace Nursery.Game.Economy;

/// <summary>
/// The money relay: the upgrade buttons listen to <see cref="OnMoneyChanged"/> instead of each
/// watching the nurse, and spend through <see cref="UseMoney"/> so they all refresh together.
/// </summary>
public partial class IncrementalManager
{
    /// <summary>Raised whenever the nurse's cash changes or cash is spent through the manager.</summary>
    public event Action? OnMoneyChanged;

    NurseController? _relayNurse;
    Action? _relay;

    partial void StartExtras()
    {
        _relayNurse = NurseController.Instance;
        if (_relayNurse == null) return;
        _relay ??= RaiseMoneyChanged;
        _relayNurse.OnCashChanged += _relay;
    }

    partial void DestroyExtras()
    {
        if (_relay != null && Alive(_relayNurse) is { } nurse) nurse.OnCashChanged -= _relay;
        _relayNurse = null;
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
}
