using Nursery.Game.Scenes;
using Nursery.Game.Services;

namespace Nursery.Game.Cash;

/// <summary>
/// The stream of cash notes that jumps from the nurse to a purchase zone while she pays. Purely visual:
/// callers handle the amount. It has to be asked for every frame (<see cref="PlayBetween"/>) and stops in
/// the first frame nobody asks. Its ten notes are made once and recycled, so paying creates and destroys
/// nothing.
/// </summary>
public class CashSpendingAnimator : MonoBehaviour
{
    public const int PoolSize = 10;
    const float FlightTime = 0.3f;
    const float JumpPower = 0.5f;

    /// <summary>Seconds between two notes, shared by every stream.</summary>
    public static float TimeBetweenFX = 0.1f;

    /// <summary>The note copied into the pool.</summary>
    public GameObject? CashPrefab;
    public Transform? _source, _target;
    /// <summary>Seconds until the next note.</summary>
    public float _timer;
    /// <summary>The stream was asked for since the last end-of-frame check.</summary>
    public bool _asked = true;
    readonly Queue<Transform> _cashes = new(PoolSize);
    /// <summary>"CashSpendParent": holds the pool.</summary>
    public Transform? cashParent;

    Vector3 _noteScale = Vector3.One;
    // One landing callback per note, made with the pool so launching allocates nothing.
    readonly Dictionary<Transform, Action> _landed = new(PoolSize);

    /// <summary>Idle notes waiting in the pool.</summary>
    public int IdleCount => _cashes.Count;

    protected override void Awake() => EnsurePool();

    void EnsurePool()
    {
        if (cashParent != null || CashPrefab == null) return;
        var parent = new GameObject("CashSpendParent");
        parent.transform.SetParent(transform, false);
        cashParent = parent.transform;
        _noteScale = CashPrefab.transform.localScale;
        for (int i = 0; i < PoolSize; i++)
        {
            var note = Instantiate(CashPrefab, cashParent).transform;
            note.gameObject.SetActive(false);
            _cashes.Enqueue(note);
            _landed[note] = () =>
            {
                note.gameObject.SetActive(false);
                _cashes.Enqueue(note);
            };
        }
    }

    /// <summary>Asks for the stream from <paramref name="source"/> to <paramref name="target"/> for this frame.</summary>
    public void PlayBetween(Transform source, Transform target)
    {
        EnsurePool();
        _source = source;
        _target = target;
        enabled = true;
        _asked = true;
    }

    /// <summary>Stops the stream; notes in the air finish their jump.</summary>
    public void StopPlaying()
    {
        _source = null;
        _target = null;
        enabled = false;
    }

    protected override void Update()
    {
        if (_source == null || _target == null) return;
        _timer -= Time.deltaTime;
        if (_timer > 0f) return;
        // Long frames keep the average rate, at most one note a frame.
        _timer += TimeBetweenFX;
        if (_cashes.Count == 0) return;

        var sound = SoundManagerController.Instance;
        if (sound != null) sound.PlaySpendMoneySound();
        var note = _cashes.Dequeue();
        var u = Random.insideUnitCircle;
        note.position = _source.position + new Vector3(0.15f * u.X, 1f, 0.15f * u.Y);
        note.gameObject.SetActive(true);
        var e = note.localEulerAngles;
        note.localEulerAngles = new Vector3(e.X + Random.Range(-30, 30), e.Y + Random.Range(-30, 30), e.Z + Random.Range(-30, 30));
        note.localScale = Vector3.Zero;
        note.DOScale(_noteScale, FlightTime);
        note.DOJump(_target.position, JumpPower, 1, FlightTime).SetEase(Ease.InOutQuad).OnComplete(_landed[note]);
    }

    protected override void LateUpdate()
    {
        if (!_asked) StopPlaying();
        else _asked = false;
    }
}
