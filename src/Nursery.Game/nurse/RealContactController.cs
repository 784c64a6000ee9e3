namespace Nursery.Game.Nurse;

/// <summary>
/// The nurse's body sensor. Crossing between two rooms throws her whole stack away, one item per frame,
/// silently; stepping back out of the zone does not stop it.
/// </summary>
public class RealContactController : MonoBehaviour
{
    public const string BetweenRoomTag = "BetweenRoom";

    public NurseController? nurseController;
    public bool removeAllItems;
    /// <summary>Whether the assistant panel is open (set by the assistant zone).</summary>
    public bool isAssistantPopOpened;

    protected override void Start() => nurseController = GetComponentInParent<NurseController>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(BetweenRoomTag)) removeAllItems = true;
    }

    protected override void Update()
    {
        if (!removeAllItems) return;
        var nurse = nurseController;
        if (nurse == null) return;
        if (!nurse.DiscardTop()) removeAllItems = false;
    }
}
