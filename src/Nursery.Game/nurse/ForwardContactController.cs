using System.Collections;
using Nursery.Game.Items;
using Nursery.Game.Services;

namespace Nursery.Game.Nurse;

/// <summary>
/// The nurse's forward sensor (a direct child of the nurse): takes items from the station she faces,
/// one every 0.2 s while she has room, and drops her top item into a trash can, one every 0.2 s. The
/// three handlers share one timer: each active one adds the frame time, a firing one resets it for all.
/// A full nurse leaves the timer running, so she takes again at once when her capacity grows.
/// </summary>
public class ForwardContactController : MonoBehaviour
{
    public const string BottleContactTag = "BottleContact";
    public const string DiaperContactTag = "DiaperContact";
    public const float StackingInterval = 0.2f;

    public NurseController? nurseController;
    public BottlePlaceController? bottlePlaceController;
    public DiaperPlaceController? diaperPlaceController;
    public Transform? carryList;
    public bool isBottleContact, isDiaperContact, isTrashContact;
    public float stackingCounter;
    public TrashCanController? currentTrashCanController;

    protected override void Start()
    {
        nurseController = GetComponentInParent<NurseController>();
        carryList = transform.parent?.Find("CarryList");
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(BottleContactTag))
        {
            bottlePlaceController = other.GetComponentInParent<BottlePlaceController>();
            isBottleContact = true;
        }
        else if (other.CompareTag(DiaperContactTag))
        {
            diaperPlaceController = other.GetComponentInParent<DiaperPlaceController>();
            isDiaperContact = true;
        }
        else if (other.CompareTag(TrashCanController.TrashTag))
        {
            currentTrashCanController = other.GetComponent<TrashCanController>();
            isTrashContact = true;
            if (currentTrashCanController != null) currentTrashCanController.isShowingUp = true;
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag(BottleContactTag))
        {
            bottlePlaceController = null;
            isBottleContact = false;
        }
        else if (other.CompareTag(DiaperContactTag))
        {
            diaperPlaceController = null;
            isDiaperContact = false;
        }
        else if (other.CompareTag(TrashCanController.TrashTag))
        {
            isTrashContact = false;
            if (currentTrashCanController != null) currentTrashCanController.isShowingUp = false;
            currentTrashCanController = null;
        }
    }

    protected override void Update()
    {
        var nurse = nurseController;
        if (nurse == null) return;
        float dt = Time.deltaTime;

        if (isBottleContact)
        {
            stackingCounter += dt;
            if (stackingCounter > StackingInterval && nurse.carryCount < nurse.carryMax)
            {
                stackingCounter = 0f;
                if (bottlePlaceController != null) bottlePlaceController.TakeBottle(NextStackPlace(nurse));
            }
        }

        if (isDiaperContact)
        {
            stackingCounter += dt;
            if (stackingCounter > StackingInterval && nurse.carryCount < nurse.carryMax)
            {
                stackingCounter = 0f;
                if (diaperPlaceController != null) diaperPlaceController.TakeDiaper(NextStackPlace(nurse));
            }
        }

        if (isTrashContact)
        {
            stackingCounter += dt;
            if (stackingCounter > StackingInterval)
            {
                stackingCounter = 0f;
                if (nurse.carryCount > 0) StartCoroutine(DropInTrash());
            }
        }
    }

    static Vector3 NextStackPlace(NurseController nurse) => AbstractItem.GetLocalPositionInStackByIndex(nurse.carryCount);

    /// <summary>The top item goes into the can one frame after its turn comes; it is already the highest, so nothing re-orders.</summary>
    IEnumerator DropInTrash()
    {
        var can = currentTrashCanController;
        yield return null;
        var nurse = nurseController;
        if (nurse == null) yield break;
        var item = nurse.TakeTop(can != null ? can.transform : null);
        if (item == null) yield break;
        item.isOnTrash = true;
        var sound = SoundManagerController.Instance;
        if (sound == null) yield break;
        if (item.Kind == ItemKind.Milk) sound.PlayGiveBottleSound();
        else sound.PlayGiveDiaperSound();
    }
}
