using Nursery.Game.Core;
using Nursery.Game.Assistants;
using Nursery.Game.Nurse;

namespace Nursery.Game.Items;

/// <summary>
/// A milk bottle or diaper that rides on a carrier's stack (the nurse or an assistant). It flies from a
/// station onto the stack, sways there while the carrier walks, keeps to its height (so the stack
/// closes gaps by itself), flies into a baby's hand, or sinks and shrinks into a trash can. The two
/// kinds only differ in the poses and sway numbers they supply.
/// <para>All positions, scales and rotations are local to the item's current parent.</para>
/// </summary>
public abstract class AbstractItem : MonoBehaviour
{
    public const float StackBaseHeight = 1.1f, StackStep = 0.3f, StackDepth = 0.2f;
    const float StackArrival = 0.1f, HandArrival = 0.01f, TrashArrival = 0.1f;
    const float TrashSinkSpeed = 5f, TrashShrinkSpeed = 1f, RestTurnRate = 20f;

    public NurseController? nurseController;
    public NurseBotController? nurseBotController;
    public bool isStacking;
    public bool isUnstacking;
    public bool isMoving;
    public bool isStacked;
    public bool isOnTrash;
    public Vector3 targetLocalPosition;
    public Vector3 inTrashLocalPosition = new(0f, 0.3f, 0f);
    public Vector3 inTrashLocalScale = new(0.5f, 0.5f, 0.5f);
    public float speedStacking = 5f;
    /// <summary>Height in the carrier's stack, 0 at the bottom.</summary>
    public int carryIndex;
    /// <summary>Child "Trail": shown only while the item flies.</summary>
    public GameObject? trail;
    /// <summary>Sway state: current angle and amplitude in degrees, direction ±1.</summary>
    public float angle;
    public int sign = 1;
    public float angleBorder;
    /// <summary>Where the item goes back once done with, instead of being destroyed; none for one-off items.</summary>
    public ItemPool? pool;
    /// <summary>The frame it was handed out again; like a fresh copy it first runs on the next one.</summary>
    ReissueFrame _reissued;
    /// <summary>Done with and waiting for the end of the frame to go back to its pool.</summary>
    bool _released;

    // ---- what a kind supplies -----------------------------------------------------------------

    /// <summary>Which of the carrier's containers it goes into.</summary>
    public abstract ItemKind Kind { get; }
    protected abstract Vector3 OnStackScale { get; }
    protected abstract Vector3 OnStackRotation { get; }
    /// <summary>Added to the resting place on the stack.</summary>
    protected virtual Vector3 StackOffset => Vector3.Zero;
    protected abstract Vector3 InHandPosition { get; }
    protected abstract Vector3 InHandScale { get; }
    protected abstract Vector3 InHandRotation { get; }
    /// <summary>Sway amplitude, degrees, for the item's current place on the stack.</summary>
    public abstract float SwayAmplitude { get; }
    protected abstract Vector3 SwayRotation(float a);
    protected abstract float SwaySpeed { get; }
    protected abstract Vector3 RestPose { get; }

    /// <summary>The resting place of height <paramref name="index"/> in a carrier's container.</summary>
    public static Vector3 GetLocalPositionInStackByIndex(int index) => new(0f, StackBaseHeight + StackStep * index, StackDepth);

    /// <summary>An item below this one left the stack: move down one.</summary>
    public void CheckIndex(int index)
    {
        if (index < carryIndex) carryIndex -= 1;
    }

    /// <summary>
    /// Done with: goes back to its pool at the end of the frame, when destroying it would have removed it;
    /// an item without a live pool is destroyed.
    /// </summary>
    public void Release()
    {
        if (_released) return;
        if (pool == null || !pool.IsLive)
        {
            Destroy(gameObject);
            return;
        }
        _released = true;
        pool.ReturnAtEndOfFrame(this);
    }

    /// <summary>A recycled item starts over as a fresh copy of <paramref name="template"/> would; its pose is set by whoever takes it.</summary>
    internal virtual void ResetTo(AbstractItem template)
    {
        var t = transform;
        t.DOKill();
        _released = false;
        _reissued.Mark();
        nurseController = template.nurseController;
        nurseBotController = template.nurseBotController;
        isStacking = template.isStacking;
        isUnstacking = template.isUnstacking;
        isMoving = template.isMoving;
        isStacked = template.isStacked;
        isOnTrash = template.isOnTrash;
        targetLocalPosition = template.targetLocalPosition;
        inTrashLocalPosition = template.inTrashLocalPosition;
        inTrashLocalScale = template.inTrashLocalScale;
        speedStacking = template.speedStacking;
        carryIndex = template.carryIndex;
        angle = template.angle;
        sign = template.sign;
        angleBorder = template.angleBorder;
        t.localRotation = template.transform.localRotation;
        t.localScale = template.transform.localScale;
        var ownTrail = template.trail != null ? template.trail : template.transform.Find("Trail")?.gameObject;
        ShowTrail(ownTrail != null && ownTrail.activeSelf);
        bool shown = template.gameObject.activeSelf;
        if (gameObject.activeSelf != shown) gameObject.SetActive(shown);
    }

    /// <summary>Whether whoever carries it walks this frame.</summary>
    bool CarrierIsMoving =>
        nurseController != null ? nurseController.isMoving : nurseBotController != null && nurseBotController.isMoving;

    EulerRotation _stackRotation, _handRotation, _restRotation;

    protected override void Awake()
    {
        if (trail == null) trail = transform.Find("Trail")?.gameObject;
    }

    protected override void Update()
    {
        if (_reissued.IsNow()) return;
        float dt = Time.deltaTime;
        var t = transform;

        if (isMoving && isStacking && !isOnTrash)
        {
            ShowTrail(true);
            if (FlyTowards(t, targetLocalPosition + StackOffset, OnStackScale, _stackRotation.Of(OnStackRotation), StackArrival, dt))
            {
                isMoving = false;
                isStacked = true;
                isStacking = false;
                ShowTrail(false);
            }
        }

        if (isUnstacking && !isOnTrash)
        {
            ShowTrail(true);
            isStacked = false;
            if (FlyTowards(t, InHandPosition, InHandScale, _handRotation.Of(InHandRotation), HandArrival, dt))
            {
                isMoving = false;
                isUnstacking = false;
                ShowTrail(false);
            }
        }

        if (isStacked && !isOnTrash)
        {
            if (!CarrierIsMoving)
                t.localRotation = Quaternion.Slerp(t.localRotation, _restRotation.Of(RestPose), MathF.Min(dt * RestTurnRate, 1f));
            else
            {
                angleBorder = SwayAmplitude;
                t.localRotation = Quaternion.Euler(SwayRotation(angle));
                angle += dt * sign * SwaySpeed;
                if (angle > angleBorder) sign = -1;
                else if (angle < -angleBorder) sign = 1;
            }
        }

        if (isStacked && !isUnstacking && !isOnTrash)
            t.localPosition = GetLocalPositionInStackByIndex(carryIndex) + StackOffset;

        if (isOnTrash)
        {
            var p = t.localPosition;
            if (Vector3.Distance(p, inTrashLocalPosition) < TrashArrival) Release();
            t.localPosition = Vector3.MoveTowards(p, inTrashLocalPosition, TrashSinkSpeed * dt);
            t.localScale = Vector3.MoveTowards(t.localScale, inTrashLocalScale, TrashShrinkSpeed * dt);
        }
    }

    /// <summary>One step of a flight; snaps to the target pose and returns true once within <paramref name="arrival"/>.</summary>
    bool FlyTowards(Transform t, Vector3 position, Vector3 scale, Quaternion rotation, float arrival, float dt)
    {
        var p = t.localPosition;
        if (Vector3.Distance(p, position) < arrival)
        {
            t.localPosition = position;
            t.localScale = scale;
            t.localRotation = rotation;
            return true;
        }
        float step = speedStacking * dt;
        t.localPosition = Vector3.MoveTowards(p, position, step);
        t.localScale = Vector3.MoveTowards(t.localScale, scale, step);
        t.localRotation = Quaternion.Slerp(t.localRotation, rotation, MathF.Min(dt * speedStacking * 5f, 1f));
        return false;
    }

    void ShowTrail(bool shown)
    {
        if (trail != null && trail.activeSelf != shown) trail.SetActive(shown);
    }
}
