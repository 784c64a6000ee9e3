using Nursery.Game.Babies;
using Nursery.Game.Items;
using Nursery.Game.Nurse;

namespace Nursery.Game.Assistants;

/// <summary>
/// An assistant's contact sensor (a trigger on a child of the assistant). At a station it takes one
/// item every 0.2 s while it carries none of that kind, so an assistant holds at most one bottle and one
/// diaper; touching a baby asks it to be served after a delay that shrinks with the cot's index.
/// <para>Away from the stations it has nothing to count, and rests out of the frame passes until it
/// touches one again.</para>
/// </summary>
public class BotContactController : MonoBehaviour
{
    public const float StackingInterval = 0.2f;
    public const int HandOverIndexBase = 20;
    public const float HandOverDelayPerIndex = 0.04f;

    public NurseBotController? nurseBotController;
    public Transform? carryList;
    /// <summary>Touching the milk station's or the diaper station's sensor; either wakes the counting.</summary>
    public bool isBottleContact { get => _bottleContact; set { _bottleContact = value; if (value) ParkUpdates(false); } }
    public bool isDiaperContact { get => _diaperContact; set { _diaperContact = value; if (value) ParkUpdates(false); } }
    bool _bottleContact, _diaperContact;
    public float stackingCounter;

    // Made with the sensor, so touching babies in play makes nothing: a sensor may be on its way to a
    // few babies at once, and it waits one of the few delays below.
    readonly StepRoutine<(BotContactController sensor, BabyController baby)> _serve =
        new StepRoutine<(BotContactController sensor, BabyController baby)>()
            .Wait(static a => a.sensor.ServeDelay(a.baby.babyIndex)).Then(static a => a.sensor.ServeBaby(a.baby))
            .Reserve(ServesAtOnce);
    readonly WaitForSeconds[] _serveDelays = ServeDelays();
    const int ServesAtOnce = 4;

    public BotContactController() => ReserveRoutines(ServesAtOnce);

    static WaitForSeconds[] ServeDelays()
    {
        var delays = new WaitForSeconds[HandOverIndexBase + 1];
        for (int steps = 0; steps < delays.Length; steps++) delays[steps] = new WaitForSeconds(steps * HandOverDelayPerIndex);
        return delays;
    }

    protected override void Start()
    {
        nurseBotController = GetComponentInParent<NurseBotController>();
        carryList = nurseBotController != null ? nurseBotController.transform.Find("CarryList") : null;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(ForwardContactController.BottleContactTag)) isBottleContact = true;
        else if (other.CompareTag(ForwardContactController.DiaperContactTag)) isDiaperContact = true;
        else if (other.CompareTag(AroundContactController.BabyTag))
        {
            var baby = other.GetComponent<BabyController>();
            if (baby == null) return;
            _serve.Start(this, (this, baby));
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag(ForwardContactController.BottleContactTag)) isBottleContact = false;
        else if (other.CompareTag(ForwardContactController.DiaperContactTag)) isDiaperContact = false;
    }

    protected override void Update()
    {
        // Away from the stations, which is most of the time, there is nothing to count.
        if (!_bottleContact && !_diaperContact)
        {
            ParkUpdates(true);
            return;
        }
        var bot = nurseBotController;
        if (bot == null) return;
        // The 0.2 s pace restarts from zero each time: a long frame is counted as the short ones in it.
        float dt = Time.deltaTime;
        int n = FrameSteps.Count(dt);
        float h = FrameSteps.Of(dt, n);
        for (int i = 0; i < n; i++) Stack(bot, h);
    }

    void Stack(NurseBotController bot, float dt)
    {
        if (isBottleContact && !bot.Holds(ItemKind.Milk))
        {
            stackingCounter += dt;
            if (stackingCounter > StackingInterval)
            {
                stackingCounter = 0f;
                if (bot.bottlePlaceController != null) bot.bottlePlaceController.TakeBottleByBot(AbstractItem.GetLocalPositionInStackByIndex(bot.carryCount), bot);
            }
        }
        if (isDiaperContact && !bot.Holds(ItemKind.Diaper))
        {
            stackingCounter += dt;
            if (stackingCounter > StackingInterval)
            {
                stackingCounter = 0f;
                if (bot.diaperPlaceController != null) bot.diaperPlaceController.TakeDiaperByBot(AbstractItem.GetLocalPositionInStackByIndex(bot.carryCount), bot);
            }
        }
    }

    void ServeBaby(BabyController baby)
    {
        if (baby == null) return;
        baby.nurseBotController = nurseBotController;
        baby.nurseController = null;
        baby.SatisfyNeedByBot();
    }

    /// <summary>(20 − index) × 0.04 s: the last cots are served first. An index past 20 waits nothing.</summary>
    WaitForSeconds ServeDelay(int index)
    {
        int steps = HandOverIndexBase - index;
        if (index < 0) return new WaitForSeconds(steps * HandOverDelayPerIndex);
        return _serveDelays[Math.Max(steps, 0)];
    }
}
