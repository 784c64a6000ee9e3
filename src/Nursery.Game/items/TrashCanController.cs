namespace Nursery.Game.Items;

/// <summary>
/// The trash can. Its collider (tag "TrashCan") is where the nurse's forward sensor drops items; its
/// sign (child "Info") rises out of the can while she touches it and sinks back when she leaves.
/// <para>A sign at rest where it belongs rests out of the frame passes until she comes or goes.</para>
/// </summary>
public class TrashCanController : MonoBehaviour
{
    public const string TrashTag = "TrashCan";
    const float SignSpeed = 3f;

    public Transform? info;
    public Vector3 infoInitialLocalPosition, infoInitialLocalScale;
    public Vector3 infoRaisedLocalPosition = new(0f, 0.2f, -0.05f);
    public Vector3 infoRaisedLocalScale = new(0.85f, 0.95f, 0.85f);
    /// <summary>Set by the nurse's forward sensor while she touches the can.</summary>
    public bool isShowingUp
    {
        get => _showingUp;
        set
        {
            if (_showingUp == value) return;
            _showingUp = value;
            ParkUpdates(false);
        }
    }
    bool _showingUp;
    public float dt;

    protected override void Start()
    {
        info = transform.Find("Info");
        if (info == null) return;
        infoInitialLocalPosition = info.localPosition;
        infoInitialLocalScale = info.localScale;
    }

    protected override void Update()
    {
        if (info == null) return;
        dt = Time.deltaTime;
        float step = SignSpeed * dt;
        var pos = _showingUp ? infoRaisedLocalPosition : infoInitialLocalPosition;
        var scale = _showingUp ? infoRaisedLocalScale : infoInitialLocalScale;
        var p = info.localPosition;
        var s = info.localScale;
        if (p == pos && s == scale)
        {
            ParkUpdates(true);
            return;
        }
        if (p != pos) info.localPosition = Vector3.MoveTowards(p, pos, step);
        if (s != scale) info.localScale = Vector3.MoveTowards(s, scale, step);
    }
}
