using Nursery.Game.Core;
using Nursery.Game.Nurse;

namespace Nursery.Game.Cameras;

/// <summary>
/// The camera leans back over floor-area and room zones so the player sees what is being bought: while
/// the nurse stands in one, her purchase offset (<see cref="NurseController.margeSpot"/>, added by the
/// follow camera) moves toward <see cref="InZone"/> by at most 2 units a second; after she leaves it
/// comes back to zero by at most 30 a second; a purchase puts it back at once. Only the zone she entered
/// last brings it back, so a zone left earlier does not pull the camera away from the one she is in.
/// Runs in Update, before the camera's own late update reads the offset; with no zone to answer for it
/// rests out of the frame passes until the nurse enters one.
/// </summary>
public class PurchaseCameraOffset : MonoBehaviour
{
    /// <summary>Where the offset heads while the nurse stands in a floor-area or room zone.</summary>
    public static readonly Vector3 InZone = new(0f, 1.5f, -1.5f);

    public NurseController? nurseController;

    Component? _zone;
    bool _inside;
    Action<ZoneEvent>? _onEntered, _onLeft, _onPurchased;

    static bool Leans(PurchaseKind kind) => kind == PurchaseKind.FloorArea || kind == PurchaseKind.Room;

    protected override void OnEnable()
    {
        _onEntered ??= OnEntered;
        _onLeft ??= OnLeft;
        _onPurchased ??= OnPurchased;
        var hub = ZoneEvents.Current;
        hub.Entered += _onEntered;
        hub.Left += _onLeft;
        hub.Purchased += _onPurchased;
    }

    protected override void OnDisable()
    {
        if (!GameRuntime.HasCurrent) return;
        var hub = ZoneEvents.Current;
        hub.Entered -= _onEntered;
        hub.Left -= _onLeft;
        hub.Purchased -= _onPurchased;
    }

    protected override void Start() => nurseController = Alive(nurseController) ?? NurseController.Instance;

    void OnEntered(ZoneEvent e)
    {
        if (!Leans(e.kind)) return;
        _zone = e.zone;
        _inside = true;
        ParkUpdates(false);
    }

    void OnLeft(ZoneEvent e)
    {
        if (ReferenceEquals(e.zone, _zone)) _inside = false;
    }

    void OnPurchased(ZoneEvent e)
    {
        if (!Leans(e.kind)) return;
        if (nurseController != null) nurseController.margeSpot = Vector3.Zero;
        if (ReferenceEquals(e.zone, _zone))
        {
            _zone = null;
            _inside = false;
        }
    }

    protected override void Update()
    {
        if (_zone == null)
        {
            ParkUpdates(true);
            return;
        }
        var nurse = nurseController;
        if (nurse == null) return;
        float dt = Time.deltaTime;
        if (_inside)
        {
            nurse.margeSpot = Vector3.MoveTowards(nurse.margeSpot, InZone, 2f * dt);
            return;
        }
        nurse.margeSpot = Vector3.MoveTowards(nurse.margeSpot, Vector3.Zero, 30f * dt);
        if (nurse.margeSpot == Vector3.Zero) _zone = null;
    }
}
