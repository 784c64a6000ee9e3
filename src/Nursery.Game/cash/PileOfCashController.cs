using System.Collections;

namespace Nursery.Game.Cash;

/// <summary>
/// The reward pile of cash on the floor. It appears 10 s after it is created; touching it opens the
/// reward panel (through the nurse's around sensor, tag "PileOfCash"), and after a claim it stays away
/// for 300 s before it refills.
/// </summary>
public class PileOfCashController : MonoBehaviour
{
    public const string PileTag = "PileOfCash";
    public const float FirstShowDelay = 10f;
    public const float RefillDelay = 300f;

    /// <summary>The visible pile (child "Cash").</summary>
    public GameObject? cash;
    /// <summary>The pile's trigger (tag "PileOfCash").</summary>
    public Collider? _boxCollider;

    Coroutine? _refresh;
    static readonly WaitForSeconds s_refill = new(RefillDelay), s_firstShow = new(FirstShowDelay);

    /// <summary>Whether the pile is out and can be touched.</summary>
    public bool IsShown => cash != null && cash.activeSelf && _boxCollider != null && _boxCollider.enabled;

    protected override void Start()
    {
        if (cash == null) cash = transform.Find("Cash")?.gameObject;
        if (_boxCollider == null) _boxCollider = GetComponent<Collider>();
        Hide();
        _refresh = StartCoroutine(Refresh(FirstShowDelay));
    }

    /// <summary>After a claim: hides the pile and shows it again in 300 s.</summary>
    public void StaetRefresh()
    {
        Hide();
        // A refill already counting down starts over from now.
        if (_refresh != null) StopCoroutine(_refresh);
        _refresh = StartCoroutine(Refresh(RefillDelay));
    }

    /// <summary>Hides the pile object and switches its trigger off.</summary>
    public void Hide()
    {
        if (cash != null) cash.SetActive(false);
        if (_boxCollider != null) _boxCollider.enabled = false;
    }

    /// <summary>Shows the pile and its trigger after <paramref name="time"/> seconds.</summary>
    public IEnumerator Refresh(float time)
    {
        yield return time == RefillDelay ? s_refill : time == FirstShowDelay ? s_firstShow : new WaitForSeconds(time);
        if (cash != null) cash.SetActive(true);
        if (_boxCollider != null) _boxCollider.enabled = true;
        _refresh = null;
    }
}
