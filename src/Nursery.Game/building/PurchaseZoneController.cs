using Nursery.Game.Nurse;

namespace Nursery.Game.Building;

/// <summary>
/// What every purchase zone shares: the payment state <see cref="ZonePayment.Step"/> runs on, the size
/// pulse, and the nurse stepping in and out. Entering or leaving restarts the delay before the first
/// payment and the payment rate; what was paid stays paid. The fields stay public under these names so
/// scenes, tests and the automation protocol reach them on every zone.
/// </summary>
public abstract class PurchaseZoneController : MonoBehaviour
{
    /// <summary>Remaining price.</summary>
    public int cost;
    public float costCounter;
    public NurseController? nurseController;
    public bool isContactPlayer;
    public float startCounter = ZonePayment.StartDelay;
    public float factorSpeed = 1f;
    /// <summary>The pulsing transform's scale at rest.</summary>
    public Vector3 initialScale;
    public float scaleFactor;
    /// <summary>Size of the next payment.</summary>
    public float cashDec = 1f;

    protected override void OnTriggerEnter(Collider other)
    {
        var nurse = ZonePayment.PayerOf(other);
        if (nurse == null) return;
        Touch(nurse, true);
        OnNurseEntered();
    }

    protected override void OnTriggerExit(Collider other)
    {
        var nurse = ZonePayment.PayerOf(other);
        if (nurse == null) return;
        Touch(nurse, false);
        OnNurseLeft();
    }

    void Touch(NurseController nurse, bool inContact)
    {
        if (nurseController != null) nurseController.OnCashSaving -= _cashSaving;
        nurseController = nurse;
        isContactPlayer = inContact;
        if (inContact) nurse.OnCashSaving += _cashSaving ??= CashSaving;
        startCounter = ZonePayment.StartDelay;
        factorSpeed = 1f;
    }

    /// <summary>Runs after the nurse stepped in and the payment state was reset.</summary>
    protected virtual void OnNurseEntered() { }
    /// <summary>Runs after the nurse stepped out and the payment state was reset.</summary>
    protected virtual void OnNurseLeft() { }

    Action? _cashSaving;

    void CashSaving()
    {
        if (isContactPlayer) OnCashSaving();
    }

    /// <summary>
    /// Runs inside the batch that writes the nurse's cash while she stands in the zone, so a zone that
    /// keeps a part paid writes it with the cash it took.
    /// </summary>
    protected virtual void OnCashSaving() { }

    /// <summary>One frame of the size pulse of <paramref name="t"/> (nothing when it is absent).</summary>
    protected void Pulse(Transform? t, bool inContact, float dt)
    {
        if (t != null) ZonePayment.Pulse(t, initialScale, ref scaleFactor, inContact, dt);
    }

    /// <summary>One payment frame on this zone's state, whatever the contact; true on the frame the price is paid off.</summary>
    protected bool PayStep(float dt, int growthDivisor = ZonePayment.DefaultGrowthDivisor) =>
        ZonePayment.Step(ref cost, ref costCounter, ref startCounter, ref factorSpeed, ref cashDec, nurseController, transform, dt, growthDivisor);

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
}
