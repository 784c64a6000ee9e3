using Nursery.Game.Core;
using Nursery.Game.Babies;
using Nursery.Game.Save;
using Nursery.Game.Services;

namespace Nursery.Game.Assistants;

/// <summary>
/// A cabinet worker: walks between its storage cabinet (<see cref="end"/>) and its supply station
/// (<see cref="start"/>) for ever, carrying one package to the station per trip, which puts one item on
/// the display (a full display takes none, the worker walks on regardless). The cabinet's two doors
/// swing open while it heads for the cabinet and waits there, and close while it carries. Its pace comes
/// from the station's worker level: <see cref="ResetLevelValue"/>.
/// <para>The milk and the diaper worker differ only in their station, their saved level and how the
/// door target is drawn.</para>
/// </summary>
public abstract class CabinetWorkerController : MonoBehaviour
{
    /// <summary>Levels a station's worker can reach; the level rule is not meant beyond it.</summary>
    public const int LevelMax = SaveRanges.WorkerLevelMax;
    /// <summary>A worker closer than this to its target has arrived.</summary>
    public const float ArriveDistance = 0.01f;
    /// <summary>The doors stop easing once this close (degrees) to their target.</summary>
    public const float DoorSettle = 0.2f;

    /// <summary>Standing, walking empty (two variants), walking with a package.</summary>
    public AnimationSet? stopAnim, runAnim, runAnimV2, runCarryAnim;
    /// <summary>The drop-off point at the station and the pick-up point at the cabinet.</summary>
    public Transform? start, end;
    /// <summary>Door hinges: the first child of <see cref="cabinet1"/>, the second child of <see cref="cabinet2"/>.</summary>
    public Transform? cabinet1, cabinet2;
    /// <summary>"PackageBox" under the worker's first child, shown while carrying.</summary>
    public GameObject? packageBox;
    /// <summary>Pause at each end, seconds.</summary>
    public float delay;
    /// <summary>Walking speed, units per second.</summary>
    public float speed;
    /// <summary>Where the worker is heading: <see cref="start"/>'s or <see cref="end"/>'s position.</summary>
    public Vector3 target;
    /// <summary>Time waited at the current end.</summary>
    public float counter;
    /// <summary>Heading for (or waiting at) the station; the worker starts out carrying.</summary>
    public bool isStart = true;
    public Animator? animator;
    /// <summary>Current door angle, degrees.</summary>
    public float angle;
    public RoomController? roomController;

    /// <summary>The station's worker level as saved for this room.</summary>
    protected abstract int ReadLevel(int roomIndex);
    /// <summary>Records the level the rule was last applied with.</summary>
    protected abstract void KeepLevel(int level);
    /// <summary>The door angle aimed at while heading for the cabinet (drawn again every frame).</summary>
    protected abstract float DrawOpenDoorTarget();
    /// <summary>Finds the station above the worker; false when there is none.</summary>
    protected abstract bool FindStation();
    /// <summary>One more item on the station's display (if a slot is free).</summary>
    protected abstract void Stock();

    protected override void Start()
    {
        roomController = GetComponentInParent<RoomController>();
        int room = roomController != null ? roomController.roomIndex : 0;
        ResetLevelValue(ReadLevel(room));
        if (start != null) target = start.position;
        if (animator == null) animator = GetComponent<Animator>();
        FindStation();
        SetAnimation(runCarryAnim);
        if (packageBox == null && transform.childCount > 0) packageBox = FindDeep(transform.GetChild(0), "PackageBox")?.gameObject;
    }

    /// <summary>
    /// The level rule: a pause of 5 − 0.5 × level seconds at each end and a speed of level + 1. A saved
    /// level outside 0 … <see cref="LevelMax"/> is taken as the nearest end, so bad data can neither send
    /// the worker backwards nor leave it without a pause.
    /// </summary>
    public void ResetLevelValue(int level)
    {
        level = Mathf.Clamp(level, 0, LevelMax);
        KeepLevel(level);
        delay = 5f - 0.5f * level;
        speed = level + 1;
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        var t = transform;
        var pos = t.position;

        // Walk straight at the target, facing it.
        var next = Vector3.MoveTowards(pos, target, speed * dt);
        _facing.Face(t, pos, next, target);
        if (next != pos) t.position = next;
        if (animator != null) animator.speed = speed * 0.5f;

        Doors(dt);

        if (Vector3.Distance(next, target) >= ArriveDistance) return;

        SetAnimation(stopAnim);
        counter += dt;
        if (counter <= delay) return;

        counter = 0f;
        bool wasAtStation = isStart;
        isStart = !isStart;
        if (wasAtStation)
        {
            Stock();
            if (end != null) target = end.position;
            if (packageBox != null) packageBox.SetActive(false);
            SetAnimation(RemoteConfigsLoader.ABTestRemoteConfig.UpgradesRework ? runAnimV2 : runAnim);
        }
        else
        {
            if (start != null) target = start.position;
            if (packageBox != null) packageBox.SetActive(true);
            SetAnimation(runCarryAnim);
        }
    }

    // A worker has no collider: its facing is only for the eye.
    WalkFacing _facing;

    protected override void OnEnable()
    {
        _facing.Forget();
        // whatever turned the doors meanwhile, the next frame shows them at the worker's angle
        _doorsOf1 = _doorsOf2 = null;
    }

    // The doors rest at one angle most of the time.
    EulerRotation _door1, _door2;
    // The angle the doors of these cabinets were last turned to. Only their worker turns them, so while
    // the angle stays they already show it, and finding the hinges (a walk through the cabinets' children
    // that waits on memory at every step) can wait for the next change.
    float _doorsAt;
    Transform? _doorsOf1, _doorsOf2;

    void Doors(float dt)
    {
        float doorTarget = isStart ? 0f : DrawOpenDoorTarget();
        var c1 = cabinet1;
        var c2 = cabinet2;
        if (BitConverter.SingleToInt32Bits(angle) != BitConverter.SingleToInt32Bits(_doorsAt)
            || !ReferenceEquals(c1, _doorsOf1) || !ReferenceEquals(c2, _doorsOf2))
        {
            if (c1 != null && c1.childCount > 0) c1.GetChild(0).localRotation = _door1.Of(new Vector3(0f, angle, 0f));
            if (c2 != null && c2.childCount > 1) c2.GetChild(1).localRotation = _door2.Of(new Vector3(0f, -angle, 0f));
            _doorsAt = angle;
            _doorsOf1 = c1;
            _doorsOf2 = c2;
        }
        if (Mathf.Abs(angle - doorTarget) > DoorSettle) angle = Mathf.Lerp(angle, doorTarget, 5f * dt);
    }

    void SetAnimation(AnimationSet? set)
    {
        if (animator != null && set != null) animator.animationSet = set;
    }

    static Transform? FindDeep(Transform t, string name)
    {
        if (t.gameObject.name == name) return t;
        for (int i = 0; i < t.childCount; i++)
            if (FindDeep(t.GetChild(i), name) is { } found) return found;
        return null;
    }
}
