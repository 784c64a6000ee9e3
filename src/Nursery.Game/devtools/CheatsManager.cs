using Nursery.Game.Nurse;
using Nursery.Game.Platform;

namespace Nursery.Game.Devtools;

/// <summary>
/// Adds the cheat rows to the publisher's debugger, once per run, the first time its access panel shows
/// with its debug access button; the rows go beside that button. Also the coins and (ineffective) level
/// and reload operations the rows call.
/// </summary>
public class CheatsManager : MonoBehaviour
{
    /// <summary>Templates of the cheat rows, copied in this order.</summary>
    public List<GameObject> CheatsPrefabs = new();

    // Once per run, not per scene: the rows live on the debugger, which outlives the game scene.
    sealed class RunState { public bool initialized; }

    bool _subscribed;

    public static bool _initialized
    {
        get => Run.initialized;
        private set => Run.initialized = value;
    }

    static RunState Run => GameRuntime.Current.Registry.GetOrAdd<RunState>();

    /// <summary>The recorded manager, else the first one of the scene.</summary>
    public static CheatsManager? Instance =>
        GameRuntime.Current.Registry.GetOrAdd(static () => FindObjectOfType<CheatsManager>());

    protected override void Awake()
    {
        if (!GameRuntime.Current.Registry.KeepFirst(this))
        {
            Destroy(gameObject);
            return;
        }
        if (!_initialized)
        {
            PublisherSdk.Current.DebuggerAccessVisibilityChanged += OnDebugButtonClicked;
            _subscribed = true;
        }
    }

    protected override void OnDestroy()
    {
        if (!GameRuntime.HasCurrent) return;
        Unsubscribe();
        GameRuntime.Current.Registry.ClearIf(this);
    }

    void Unsubscribe()
    {
        if (!_subscribed) return;
        _subscribed = false;
        PublisherSdk.Current.DebuggerAccessVisibilityChanged -= OnDebugButtonClicked;
    }

    public void OnDebugButtonClicked(bool appear)
    {
        if (_initialized) return;
        var sdk = PublisherSdk.Current;
        var canvas = sdk.DebuggerCanvas;
        if (canvas == null) return;
        var accessButton = sdk.DebugAccessButton;
        if (accessButton == null || !accessButton.transform.IsChildOf(canvas.transform)) return;
        _initialized = true;
        Unsubscribe();
        var parent = accessButton.transform.parent;
        for (int i = 0; i < CheatsPrefabs.Count; i++)
            if (CheatsPrefabs[i] != null) Instantiate(CheatsPrefabs[i], parent).name = CheatsPrefabs[i].name;
    }

    // ---- operations of the rows -----------------------------------------------------------------

    public int GetCurrentLevel() => 0;
    public void SetLevel(int val) { }
    public void AddLevel(int amount) { }
    public void Reload() { }

    public int GetCurrentCoins() => NurseController.Instance?.cash ?? 0;

    /// <summary>
    /// Gives <paramref name="amount"/> through AddMoney. The amount is first cut so that, after the
    /// earnings multiplier, cash stays between 0 and the largest balance: minus with 300 cash removes
    /// 300 without a multiplier, and still never more than the cash while the doubler runs.
    /// </summary>
    public void AddCoins(int amount)
    {
        var nurse = NurseController.Instance;
        if (nurse == null) return;
        nurse.AddMoney(ClampForMultiplier(amount, nurse.cash, nurse.MoneyMultiply));
    }

    /// <summary>The amount of largest size that AddMoney can take at <paramref name="multiplier"/> without leaving 0 .. int.MaxValue.</summary>
    public static int ClampForMultiplier(int amount, int cash, float multiplier)
    {
        long low = -(long)Math.Max(cash, 0), high = (long)int.MaxValue - cash;
        if (amount < 0 && amount < low) amount = (int)low;
        if (amount > 0 && amount > high) amount = (int)high;
        if (multiplier <= 0f || !float.IsFinite(multiplier)) return amount;
        // AddMoney adds (int)(multiplier × amount): start from the quotient, then step until that lands inside
        int a = amount;
        if (Scaled(multiplier, a) < low) a = (int)Math.Ceiling(low / (double)multiplier);
        else if (Scaled(multiplier, a) > high) a = (int)Math.Floor(high / (double)multiplier);
        while (a < 0 && Scaled(multiplier, a) < low) a++;
        while (a > 0 && Scaled(multiplier, a) > high) a--;
        return a;
    }

    static long Scaled(float multiplier, int amount) => (int)(multiplier * amount);
}
