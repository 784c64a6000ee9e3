namespace Nursery.Game.Cash;

/// <summary>
/// A dollar icon that flies across the HUD to the cash counter and disappears there. The HUD's
/// <c>InstanciateUIMoney</c> places each copy and gives it <see cref="target"/>.
/// </summary>
public class DollarImageUIController : MonoBehaviour
{
    /// <summary>Speed in canvas reference units (1080 × 1920) per second.</summary>
    public const float Speed = 1500f;
    /// <summary>Arrival distance, reference units.</summary>
    public const float ArrivalDistance = 0.1f;

    /// <summary>Where the counter's background sits on the screen, in pixels (a RectTransform's screenPosition).</summary>
    public Vector3 target;

    RectTransform? _rect;

    /// <summary>Aims the icon at the pivot of <paramref name="counter"/> (the cash counter's background).</summary>
    public void SetTarget(RectTransform counter)
    {
        var p = counter.screenPosition;
        target = new Vector3(p.X, p.Y, 0f);
    }

    protected override void Update()
    {
        _rect ??= GetComponent<RectTransform>();
        if (_rect == null) return;
        var pos = _rect.screenPosition;
        // Pixels per reference unit of the parent, so speed and arrival read the same at any window size.
        var local = transform.localScale;
        var ps = _rect.pixelScale;
        float scale = local.X != 0f ? MathF.Abs(ps.X / local.X) : 1f;
        if (scale <= 0f) scale = 1f;
        var to = new Vector2(target.X, target.Y);
        var d = to - pos;
        float len = d.Length();
        if (len < ArrivalDistance * scale)
        {
            Destroy(gameObject);
            return;
        }
        float step = Speed * Time.deltaTime * scale;
        _rect.screenPosition = len <= step ? to : pos + d * (step / len);
    }
}
