using Nursery.Game.Babies;
using Nursery.Game.Cash;
using Nursery.Game.Quests;
using Nursery.Game.Scenes;
using Nursery.Game.Services;

namespace Nursery.Game.Nurse;

/// <summary>
/// The nurse's ring sensor. Touching a baby asks it to be served after a short delay that grows with
/// its cot (so a row of cots is served one after another, not all in one frame); touching a cash piece
/// claims it, and through its cot every unclaimed piece of the same pile; a piece in a selling
/// machine's tray pays for the whole tray. Touching the reward pile stops her and opens the reward panel.
/// </summary>
public class AroundContactController : MonoBehaviour
{
    public const string BabyTag = "Baby";
    public const float BabyDelayPerIndex = 0.04f;

    public NurseController? nurseController;

    // One wait per cot index: the delay only depends on it. Made with the sensor, as its routines below.
    readonly WaitForSeconds[] _serveDelays = ServeDelays();

    static WaitForSeconds[] ServeDelays()
    {
        var delays = new WaitForSeconds[BabySpotPrefab.CotsPerRoom];
        for (int i = 0; i < delays.Length; i++) delays[i] = new WaitForSeconds(i * BabyDelayPerIndex);
        return delays;
    }

    protected override void Start() => nurseController = GetComponentInParent<NurseController>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(BabyTag))
        {
            var baby = other.GetComponent<BabyController>();
            if (baby != null)
            {
                _serve.Start(this, (this, baby));
            }
        }
        else if (other.CompareTag(CashController.CashTag))
        {
            _collect.Start(this, (this, other));
        }
        else if (other.CompareTag(PileOfCashController.PileTag))
        {
            var pile = other.GetComponent<PileOfCashController>();
            var nurse = nurseController;
            if (pile == null || nurse == null) return;
            nurse.EndMove();
            var panel = nurse.rewardCosetPop != null ? nurse.rewardCosetPop.GetComponent<RewardCostPanel>() : null;
            panel?.OnOpen(pile);
        }
    }

    // Runs of these overlap, one per baby or piece touched; runners for a row of babies and a pile of
    // pieces are made with the sensor, so her first rounds make none.
    readonly StepRoutine<(AroundContactController sensor, BabyController baby)> _serve =
        new StepRoutine<(AroundContactController sensor, BabyController baby)>()
            .Wait(static a => a.sensor.ServeDelay(a.baby.babyIndex)).Then(static a => a.sensor.ServeBaby(a.baby))
            .Reserve(ServesAtOnce);
    readonly StepRoutine<(AroundContactController sensor, Collider cash)> _collect =
        new StepRoutine<(AroundContactController sensor, Collider cash)>()
            .WaitFrame().Then(static a => a.sensor.CollectCash(a.cash))
            .Reserve(PiecesAtOnce);
    const int ServesAtOnce = 4, PiecesAtOnce = 16;

    public AroundContactController() => ReserveRoutines(ServesAtOnce + PiecesAtOnce);

    void ServeBaby(BabyController baby)
    {
        if (baby == null) return;
        // The contact may have ended meanwhile; the baby is asked all the same.
        baby.nurseController = nurseController;
        baby.nurseBotController = null;
        baby.SatisfyNeed();
    }

    WaitForSeconds ServeDelay(int index)
    {
        if (index < 0 || index >= _serveDelays.Length) return new WaitForSeconds(index * BabyDelayPerIndex);
        return _serveDelays[index];
    }

    void CollectCash(Collider cashCollider)
    {
        var nurse = nurseController;
        if (cashCollider == null || nurse == null) return;
        var cash = cashCollider.GetComponent<CashController>();
        if (cash == null) return;
        cashCollider.enabled = false;
        cash.nurseController = nurse;
        SoundManagerController.Instance?.PlayMoneySound();
        var cot = cash.GetComponentInParent<BabySpotController>();
        if (cot != null) cot.CollectAll(nurse);
        var machine = cash.GetComponentInParent<SellingMachineHandler>();
        if (machine != null) machine.Collect(nurse);
    }
}
