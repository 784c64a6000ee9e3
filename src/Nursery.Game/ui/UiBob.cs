namespace Nursery.Game.Ui;

/// <summary>A UI element that nudges back and forth from its place to catch the eye (a pointing hand).</summary>
public class UiBob : MonoBehaviour
{
    /// <summary>The farthest the element moves from its place, reference units.</summary>
    public Vector2 offset = new(0f, 16f);
    /// <summary>Radians per second.</summary>
    public float speed = 6f;

    RectTransform? _rect;
    Vector2 _home;

    protected override void Awake()
    {
        _rect = GetComponent<RectTransform>();
        if (_rect != null) _home = _rect.anchoredPosition;
    }

    protected override void Update()
    {
        if (_rect != null) _rect.anchoredPosition = _home + offset * (0.5f + 0.5f * MathF.Sin(Time.unscaledTime * speed));
    }
}
