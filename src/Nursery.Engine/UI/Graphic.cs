namespace Nursery.Engine;

/// <summary>Something a canvas draws in its object's rectangle.</summary>
public abstract class Graphic : Behaviour
{
    internal RectTransform? _rt;
    internal Color _tint = Color.white;

    public Color color = Color.white;
    /// <summary>Whether pointer presses stop at this graphic (its alpha does not matter).</summary>
    public bool raycastTarget = true;

    /// <summary>The object's RectTransform (added when missing).</summary>
    public RectTransform rectTransform
    {
        get
        {
            if (_rt is not null && !_rt.isDestroyed && ReferenceEquals(_rt._gameObject, _gameObject)) return _rt;
            return _rt = gameObject.GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();
        }
    }

    /// <summary>The selectable state tint applied on top of <see cref="color"/> (white when none).</summary>
    public Color tint => _tint;

    /// <summary>The root canvas drawing this graphic.</summary>
    public Canvas? canvas => rectTransform.canvas;

    // A graphic is only drawn with a rectangle to draw in.
    internal override void EngineEnable()
    {
        if (gameObject.GetComponent<RectTransform>() == null) gameObject.AddComponent<RectTransform>();
    }

    protected internal override void OnCloned(Component original)
    {
        _tint = Color.white;
        if (_rt is not null && !ReferenceEquals(_rt._gameObject, _gameObject)) _rt = null;
    }
}

/// <summary>
/// A sprite the host draws procedurally from its id ("rounded", "circle", "icon_cash", ...). An image
/// with no sprite is a plain rectangle.
/// </summary>
public sealed record Sprite(string id)
{
    /// <summary>Corner radius in reference units (0 = square corners).</summary>
    public float cornerRadius { get; init; }
    /// <summary>9-slice borders in reference units: left, bottom, right, top.</summary>
    public Vector4 border { get; init; }
    /// <summary>Natural size in reference units, for preserveAspect (zero = square).</summary>
    public Vector2 size { get; init; }

    public static implicit operator Sprite?(string? id) => id is null ? null : new Sprite(id);
}

/// <summary>A coloured rectangle or sprite, optionally filled part-way (progress bars, radial timers).</summary>
public sealed class Image : Graphic
{
    public enum Type { Simple, Sliced, Filled }
    public enum FillMethod { Horizontal, Vertical, Radial360 }
    public enum OriginHorizontal { Left, Right }
    public enum OriginVertical { Bottom, Top }
    public enum Origin360 { Bottom, Right, Top, Left }

    float _fillAmount = 1f;

    public Sprite? sprite;
    public Type type = Type.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;
    /// <summary>Where the fill starts: an <see cref="OriginHorizontal"/>, <see cref="OriginVertical"/> or <see cref="Origin360"/> value.</summary>
    public int fillOrigin;
    public bool fillClockwise = true;
    /// <summary>Fit the sprite's aspect inside the rectangle instead of stretching it.</summary>
    public bool preserveAspect;

    /// <summary>0..1, used when <see cref="type"/> is Filled.</summary>
    public float fillAmount { get => _fillAmount; set => _fillAmount = Mathf.Clamp01(value); }

    /// <summary>The part of <paramref name="rect"/> the sprite covers when its aspect is preserved.</summary>
    public Rect GetDrawRect(Rect rect)
    {
        if (!preserveAspect || sprite == null) return rect;
        var s = sprite.size;
        float aspect = s.X > 0f && s.Y > 0f ? s.X / s.Y : 1f;
        if (rect.width <= 0f || rect.height <= 0f) return rect;
        if (rect.width / rect.height > aspect)
        {
            float w = rect.height * aspect;
            return new Rect(rect.x + (rect.width - w) * 0.5f, rect.y, w, rect.height);
        }
        float h = rect.width / aspect;
        return new Rect(rect.x, rect.y + (rect.height - h) * 0.5f, rect.width, h);
    }
}
