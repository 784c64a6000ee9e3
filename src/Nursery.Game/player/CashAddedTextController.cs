namespace Nursery.Game;

/// <summary>
/// The floating "+amount" text over the nurse: rises slowly, faces the camera tilted like the floor
/// labels, fades over its last half second and is removed after 1.5 s.
/// </summary>
public class CashAddedTextController : MonoBehaviour
{
    public const float Lifetime = 1.5f;
    const float RiseSpeed = 0.35f;
    const float FadeTime = 0.5f;

    /// <summary>Seconds alive.</summary>
    public float counter;
    WorldText? _label;
    float _alpha, _outlineAlpha;

    protected override void Start()
    {
        _label = GetComponent<WorldText>();
        if (_label == null) return;
        _alpha = _label.color.a;
        _outlineAlpha = _label.outlineColor.a;
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        var t = transform;
        t.position += new Vector3(0f, RiseSpeed * dt, 0f);
        t.rotation = Quaternion.Euler(30f, 0f, 0f);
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
        if (counter > Lifetime) Destroy(gameObject);
    }
}
