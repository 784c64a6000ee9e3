using Nursery.Game.Core;
namespace Nursery.Game.Cash;

/// <summary>
/// The floating "+amount" text over the nurse: rises slowly, faces the camera tilted like the floor
/// labels, fades over its last half second and is removed after 1.5 s.
/// </summary>
public class CashAddedTextController : MonoBehaviour
{
    public const float Lifetime = 1.5f;
    const float RiseSpeed = 0.35f;
    const float FadeTime = 0.5f;
    static readonly Quaternion Tilt = Quaternion.Euler(30f, 0f, 0f);

    /// <summary>Seconds alive.</summary>
    public float counter;
    /// <summary>Where the label goes back, hidden, once its time is up; destroyed when there is none.</summary>
    public List<CashAddedTextController>? pool;
    WorldText? _label;
    float _alpha, _outlineAlpha;
    /// <summary>The frame it was shown again; like a fresh clone it first runs on the next one.</summary>
    ReissueFrame _reshown;

    /// <summary>Shows a pooled label again from the start, looking like <paramref name="template"/>'s fresh copy.</summary>
    public void ShowAgain(GameObject template, string text)
    {
        counter = 0f;
        _reshown.Mark();
        var label = _label != null ? _label : GetComponent<WorldText>();
        var from = template.GetComponent<WorldText>();
        if (label != null)
        {
            if (from != null)
            {
                label.color = from.color;
                label.outlineColor = from.outlineColor;
            }
            label.text = text;
        }
        gameObject.SetActive(true);
    }

    protected override void Start()
    {
        _label = GetComponent<WorldText>();
        if (_label == null) return;
        _alpha = _label.color.a;
        _outlineAlpha = _label.outlineColor.a;
    }

    protected override void Update()
    {
        if (_reshown.IsNow()) return;
        float dt = Time.deltaTime;
        var t = transform;
        t.position += new Vector3(0f, RiseSpeed * dt, 0f);
        t.rotation = Tilt;
        counter += dt;
        if (_label != null)
        {
            float fade = Mathf.Clamp01((Lifetime - counter) / FadeTime);
            var c = _label.color;
            c.a = _alpha * fade;
            _label.color = c;
            var o = _label.outlineColor;
            o.a = _outlineAlpha * fade;
            _label.outlineColor = o;
        }
        if (counter <= Lifetime) return;
        // Faded out by now, so putting it away at once looks the same as removing it.
        if (pool == null) Destroy(gameObject);
        else
        {
            gameObject.SetActive(false);
            pool.Add(this);
        }
    }
}
