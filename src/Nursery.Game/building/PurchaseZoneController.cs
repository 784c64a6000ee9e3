using Nursery.Game.Core;
using Nursery.Game.Nurse;
using Nursery.Game.Services;

namespace Nursery.Game.Building;

/// <summary>
/// What every purchase zone shares: its <see cref="ZonePayment"/>, the size pulse, the nurse stepping in
/// and out, the price label with its progress bar, and the saved part-payment. Entering or leaving
/// restarts the delay before the first payment and the payment rate; what was paid stays paid, and is
/// written (<see cref="SaveRemainder"/>) together with the cash it took.
/// <para>Zones announce entering, leaving and buying on <see cref="ZoneEvents"/>; the side effects of a
/// purchase that belong to others (ads, reports, the camera) hang there. The payment fields stay public
/// under these names so scenes, tests and the automation protocol reach them on every zone.</para>
/// </summary>
public abstract class PurchaseZoneController : MonoBehaviour
{
    public ZonePayment payment = new(0);

    /// <summary>Remaining price.</summary>
    public int cost { get => payment.cost; set => payment.cost = value; }
    public float costCounter { get => payment.costCounter; set => payment.costCounter = value; }
    public float startCounter { get => payment.startCounter; set => payment.startCounter = value; }
    public float factorSpeed { get => payment.factorSpeed; set => payment.factorSpeed = value; }
    /// <summary>Size of the next payment.</summary>
    public float cashDec { get => payment.cashDec; set => payment.cashDec = value; }

    public NurseController? nurseController;
    public bool isContactPlayer;
    /// <summary>The pulsing transform's scale at rest.</summary>
    public Vector3 initialScale;
    public float scaleFactor;

    /// <summary>The price label.</summary>
    public WorldText? costText;
    /// <summary>The full price of what is on offer, for the progress bar.</summary>
    public int price;
    /// <summary>The paid share, a pivot at the bar's left edge scaled along x (optional).</summary>
    public Transform? progressFill;

    int _shownCost = int.MinValue;
    Transform? _fillMeasured;
    Vector3 _fillScale = Vector3.One;

    /// <summary>This zone as the events tell it.</summary>
    protected abstract ZoneEvent Describe();

    protected override void OnTriggerEnter(Collider other)
    {
        var nurse = PayerOf(other);
        if (nurse == null) return;
        Touch(nurse, true);
        OnNurseEntered();
        ZoneEvents.Current.RaiseEntered(Describe());
    }

    protected override void OnTriggerExit(Collider other)
    {
        var nurse = PayerOf(other);
        if (nurse == null) return;
        Touch(nurse, false);
        OnNurseLeft();
        // In one batch with the cash it took, so a crash keeps both or neither.
        using (NurseController.Purchase(nurse)) SaveRemainder();
        ZoneEvents.Current.RaiseLeft(Describe());
    }

    void Touch(NurseController nurse, bool inContact)
    {
        if (nurseController != null) nurseController.OnCashSaving -= _cashSaving;
        nurseController = nurse;
        isContactPlayer = inContact;
        if (inContact) nurse.OnCashSaving += _cashSaving ??= CashSaving;
        payment.Restart();
    }

    /// <summary>The nurse behind a "Player"-tagged collider, or null for anything else.</summary>
    public static NurseController? PayerOf(Collider other)
    {
        if (other == null || !other.CompareTag("Player")) return null;
        return other.GetComponentInParent<NurseController>();
    }

    /// <summary>Runs after the nurse stepped in and the payment state was reset.</summary>
    protected virtual void OnNurseEntered() { }
    /// <summary>Runs after the nurse stepped out and the payment state was reset.</summary>
    protected virtual void OnNurseLeft() { }

    /// <summary>
    /// Writes the part still to pay of a partly paid offer under the zone's own key. Runs when the nurse
    /// steps out and inside every batch that writes her cash while she stands in the zone (pause, focus
    /// loss, quit and the periodic cash saves), so the cash taken and the part paid agree on disk.
    /// </summary>
    protected virtual void SaveRemainder() { }

    Action? _cashSaving;

    void CashSaving()
    {
        if (isContactPlayer) SaveRemainder();
    }

    // ---- paying ---------------------------------------------------------------------------------------

    /// <summary>One payment frame on this zone's state, whatever the contact; true on the frame the price is paid off.</summary>
    protected bool PayStep(float dt, int growthDivisor = ZonePayment.DefaultGrowthDivisor) =>
        payment.Step(nurseController, transform, dt, growthDivisor);

    /// <summary>
    /// The common frame of a zone that pulses itself: the pulse, then a payment while the nurse stands
    /// in it and a price is left. True on the frame the price is paid off; the caller then buys.
    /// </summary>
    protected bool PulseAndPay(float dt, int growthDivisor = ZonePayment.DefaultGrowthDivisor)
    {
        Pulse(transform, isContactPlayer, dt);
        if (!isContactPlayer || cost <= 0) return false;
        return PayStep(dt, growthDivisor);
    }

    /// <summary>Tells whoever listens that this zone's purchase is made.</summary>
    protected void AnnouncePurchase() => ZoneEvents.Current.RaisePurchased(Describe());

    /// <summary>
    /// One frame of the size pulse of <paramref name="t"/> (nothing when it is absent). Out of contact
    /// the scale eases back to <see cref="initialScale"/>; in contact it throbs between about 1.05 and
    /// 1.25 of it.
    /// </summary>
    protected void Pulse(Transform? t, bool inContact, float dt)
    {
        if (t == null) return;
        if (!inContact)
        {
            var s = t.localScale;
            if (s != initialScale) t.localScale = Vector3.Lerp(s, initialScale, Mathf.Clamp01(10f * dt));
            return;
        }
        t.localScale = Vector3.Lerp(t.localScale, initialScale * scaleFactor, Mathf.Clamp01(5f * dt));
        float x = t.localScale.X;
        if (x > 1.25f * initialScale.X) scaleFactor = 1f;
        else if (x < 1.05f * initialScale.X) scaleFactor = 1.3f;
    }

    // ---- display --------------------------------------------------------------------------------------

    /// <summary>
    /// Writes the remaining price into the label and scales the progress bar to the paid share of
    /// <see cref="price"/> (hidden while nothing is paid). Rebuilds only when the price changed.
    /// </summary>
    protected void ShowCost()
    {
        if (cost == _shownCost) return;
        _shownCost = cost;
        if (costText != null) costText.text = ZonePayment.Text(cost);
        var fill = progressFill;
        if (fill == null) return;
        // The bar's full size is its scale as the scene built it, taken before it is first scaled.
        if (!ReferenceEquals(fill, _fillMeasured))
        {
            _fillMeasured = fill;
            _fillScale = fill.localScale;
        }
        float paid = price > 0 ? Mathf.Clamp01(1f - (float)cost / price) : 0f;
        bool shown = paid > 0.001f;
        if (fill.gameObject.activeSelf != shown) fill.gameObject.SetActive(shown);
        if (shown) fill.localScale = new Vector3(_fillScale.X * paid, _fillScale.Y, _fillScale.Z);
    }

    // ---- shared purchase effects ----------------------------------------------------------------------

    /// <summary>A haptic through the nurse's haptic manager: 0 light, 1 medium, 2 heavy, 3 very heavy.</summary>
    protected static void Haptic(NurseController? nurse, int strength)
    {
        var h = EngineObject.Alive(nurse != null ? nurse.hapticManagerController as HapticManagerController : null) ?? HapticManagerController.Instance;
        if (h == null) return;
        switch (strength)
        {
            case 0: h.PlayLightVibration(); break;
            case 1: h.PlayMediumVibration(); break;
            case 2: h.PlayHeavyVibration(); break;
            default: h.PlayVeryHeavyVibration(); break;
        }
    }
}
