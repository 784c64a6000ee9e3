using Nursery.Game.Nurse;
using Nursery.Game.Services;
using Nursery.Game.Ui;

namespace Nursery.Game.Assistants;

/// <summary>
/// The assistant a video rents for 150 s. Idle, it stands as a static figure in a volume; the nurse
/// walking in with a video ready brings up the popup. Hired, the working assistant (rewarded flag set)
/// serves the room while a chrono over it runs down; then it walks home, and once it is back the
/// figure returns, ready to be hired again. Nothing is saved.
/// <para>Between working periods it has nothing to do each frame and rests out of the frame passes;
/// a working period (or a wait for the assistant's return) wakes it.</para>
/// </summary>
public class RVAssistantObject : MonoBehaviour
{
    public NurseBotController? nurse;
    public RVAssistantPopup? popup;
    public Collider? col;
    public float nurseDuration = 150f;
    /// <summary>Seconds left of the working period (0 when none runs).</summary>
    public float nurseTimer { get => _timer; set { _timer = value; if (value > 0f) ParkUpdates(false); } }
    public GameObject[] nurseVisuals = [];
    /// <summary>Uniform colour of the working assistant.</summary>
    public Color nurseMat = new(1f, 0.8f, 0.3f);
    /// <summary>The chrono's needle; its parent is the chrono.</summary>
    public Transform? chronoNeedle;
    public WorldFill? chronoFilling;
    /// <summary>The period is over and the assistant is on its way home.</summary>
    public bool waitForNurseReturn { get => _waitForReturn; set { _waitForReturn = value; if (value) ParkUpdates(false); } }
    float _timer;
    bool _waitForReturn;

    protected override void Start() => col = GetComponent<Collider>();

    protected override void OnTriggerEnter(Collider other)
    {
        var p = popup;
        if (p == null || p.gameObject.activeSelf || other.GetComponent<NurseController>() == null) return;
        var ads = NativeAdManger.Instance;
        if (ads == null || !ads.IsAdReady(RVAssistantPopup.Placement)) return;
        p.targetAssistant = this;
        p.gameObject.SetActive(true);
    }

    protected override void OnTriggerExit(Collider other)
    {
        var p = popup;
        if (p == null || !p.gameObject.activeSelf || other.GetComponent<NurseController>() == null) return;
        p.gameObject.SetActive(false);
    }

    /// <summary>Starts a working period: the assistant takes over from the figure.</summary>
    public void ActivateNurse()
    {
        if (nurse != null)
        {
            nurse.gameObject.SetActive(true);
            nurse.SetSkin(nurseMat);
        }
        nurseTimer = nurseDuration;
        waitForNurseReturn = false;
        if (col != null) col.enabled = false;
        SetVisuals(false);
    }

    protected override void Update()
    {
        if (nurseTimer > 0f)
        {
            nurseTimer -= Time.deltaTime;
            float share = nurseDuration > 0f ? Mathf.Clamp01(nurseTimer / nurseDuration) : 0f;
            ShowChrono(share);
            if (nurseTimer <= 0f)
            {
                nurseTimer = 0f;
                if (nurse != null) nurse.forceReturn = true;
                waitForNurseReturn = true;
            }
            return;
        }
        if (!waitForNurseReturn)
        {
            ParkUpdates(true);
            return;
        }
        if (nurse != null && nurse.forceReturn) return;
        waitForNurseReturn = false;
        if (nurse != null) nurse.gameObject.SetActive(false);
        if (col != null) col.enabled = true;
        SetVisuals(true);
    }

    void ShowChrono(float share)
    {
        var needle = chronoNeedle;
        if (needle != null)
        {
            var e = needle.localEulerAngles;
            needle.localRotation = Quaternion.Euler(e.X, e.Y, 360f * share);
            var chrono = needle.parent;
            var cam = Camera.main;
            if (chrono != null && cam != null)
            {
                var forward = chrono.position - cam.transform.position;
                if (forward.LengthSquared() > 1e-8f) chrono.rotation = Quaternion.LookRotation(Vector3.Normalize(forward));
            }
        }
        if (chronoFilling != null) chronoFilling.fillAmount = share;
    }

    void SetVisuals(bool shown)
    {
        for (int i = 0; i < nurseVisuals.Length; i++)
        {
            var v = nurseVisuals[i];
            if (v != null && v.activeSelf != shown) v.SetActive(shown);
        }
    }
}
