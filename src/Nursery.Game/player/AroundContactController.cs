using System.Collections;

namespace Nursery.Game;

/// <summary>
/// The nurse's ring sensor. Touching a baby asks it to be served after a short delay that grows with
/// its cot (so a row of cots is served one after another, not all in one frame); touching a cash piece
/// claims it, and through its cot every unclaimed piece of the same pile.
/// </summary>
public class AroundContactController : MonoBehaviour
{
    public const string BabyTag = "Baby";
    public const float BabyDelayPerIndex = 0.04f;

    public NurseController? nurseController;

    // One wait per cot index: the delay only depends on it.
    WaitForSeconds?[] _serveDelays = [];

    protected override void Start() => nurseController = GetComponentInParent<NurseController>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(BabyTag))
        {
            var baby = other.GetComponent<BabyController>();
            if (baby != null) StartCoroutine(ServeBaby(baby));
        }
        else if (other.CompareTag(CashController.CashTag)) StartCoroutine(CollectCash(other));
    }

    IEnumerator ServeBaby(BabyController baby)
    {
        yield return ServeDelay(baby.babyIndex);
        // The contact may have ended meanwhile; the baby is asked all the same.
        baby.nurseController = nurseController;
        baby.nurseBotController = null;
        baby.SatisfyNeed();
    }

    WaitForSeconds ServeDelay(int index)
    {
        if (index < 0) return new WaitForSeconds(index * BabyDelayPerIndex);
        if (index >= _serveDelays.Length) Array.Resize(ref _serveDelays, Math.Max(index + 1, _serveDelays.Length * 2));
        return _serveDelays[index] ??= new WaitForSeconds(index * BabyDelayPerIndex);
    }

    IEnumerator CollectCash(Collider cashCollider)
    {
        yield return null;
        var nurse = nurseController;
        if (cashCollider == null || nurse == null) yield break;
        var cash = cashCollider.GetComponent<CashController>();
        if (cash == null) yield break;
        cashCollider.enabled = false;
        cash.nurseController = nurse;
        SoundManagerController.Instance?.PlayMoneySound();
        var cot = cash.GetComponentInParent<BabySpotController>();
        if (cot != null) cot.CollectAll(nurse);
    }
}
