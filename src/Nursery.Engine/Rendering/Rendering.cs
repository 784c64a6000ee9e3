namespace Nursery.Engine;

public enum PrimitiveShape { Cube, RoundedBox, Sphere, Cylinder, Capsule, Cone, Plane, Quad, Torus }

/// <summary>
/// What to draw for an object: a primitive of unit size scaled by the transform, in one colour.
/// Static renderers never move, so the host may merge them into batches; the engine lists every change
/// that matters to such a merge in <see cref="RenderView.changedRenderers"/>, so the host need not look
/// at the still ones.
/// </summary>
public sealed class MeshRenderer : Behaviour, ITransformWatcher
{
    PrimitiveShape _shape = PrimitiveShape.Cube;
    Color _color = Color.white;
    float _roundness = 0.15f;
    Vector3 _offset;
    Vector3 _size = Vector3.One;
    bool _castShadow = true;
    bool _isStatic;
    bool _lit = true;

    public PrimitiveShape shape { get => _shape; set { if (_shape == value) return; _shape = value; Changed(); } }
    public Color color { get => _color; set { if (_color == value) return; _color = value; Changed(); } }
    /// <summary>Corner radius of a rounded box, as a fraction of its smallest side.</summary>
    public float roundness { get => _roundness; set { if (_roundness == value) return; _roundness = value; Changed(); } }
    /// <summary>Offset and size of the primitive relative to the object, before the transform.</summary>
    public Vector3 offset { get => _offset; set { if (_offset == value) return; _offset = value; Changed(); } }
    public Vector3 size { get => _size; set { if (_size == value) return; _size = value; Changed(); } }
    public bool castShadow { get => _castShadow; set { if (_castShadow == value) return; _castShadow = value; Changed(); } }
    /// <summary>Lit by the sun; unlit renderers keep their flat colour (icons, glows).</summary>
    public bool lit { get => _lit; set { if (_lit == value) return; _lit = value; Changed(); } }

    public bool isStatic
    {
        get => _isStatic;
        set
        {
            if (_isStatic == value) return;
            _isStatic = value;
            if (_registryIndex < 0) return; // enabling looks at it
            // reported either way: the host takes it into its batches or out of them
            if (value) Watch();
            else Unwatch();
            _registry!.ReportChange(this);
        }
    }

    /// <summary>Listed in <see cref="RenderView.renderers"/>: the object is active and the renderer enabled.</summary>
    public bool isLive => _registryIndex >= 0;

    internal int _registryIndex = -1;
    RenderRegistry? _registry;
    // set while the renderer is live and static: its transform reports moves to it
    Transform? _watched;
    /// <summary>In the registry's change list until the host clears it.</summary>
    internal bool _changeListed;
    /// <summary>The host renderer's own cached state for this renderer (matrices, mesh choice); the engine
    /// never reads it and clears it on a clone, so copies never share it.</summary>
    public object? hostState { get; set; }

    /// <summary>
    /// A mark the host keeps on the renderer (say, "merged into a batch"), mirrored in
    /// <see cref="RenderView.rendererFlags"/> beside <see cref="RenderView.renderers"/>, so the host can
    /// sort the list without touching every renderer. The engine never reads it; a clone starts unmarked.
    /// </summary>
    public bool hostFlag
    {
        get => _hostFlag;
        set
        {
            _hostFlag = value;
            if (_registryIndex >= 0) _registry!.rendererFlags[_registryIndex] = value;
        }
    }
    internal bool _hostFlag;

    internal bool IsWatched => _watched is not null;

    // Only live static renderers are reported: the host derives everything else again each frame.
    void Changed()
    {
        if (_watched is not null) _registry!.ReportChange(this);
    }

    void ITransformWatcher.TransformChanged() => _registry!.ReportChange(this);

    void Watch()
    {
        _watched = transform;
        _watched.AddWatcher(this);
    }

    void Unwatch()
    {
        _watched!.RemoveWatcher(this);
        _watched = null;
    }

    internal override void EngineEnable()
    {
        var reg = _registry ??= RenderRegistry.Of(GameRuntime.Current);
        reg.AddRenderer(this);
        if (!_isStatic || _watched is not null) return;
        Watch();
        reg.ReportChange(this);
    }

    internal override void EngineDisable()
    {
        var reg = _registry ??= RenderRegistry.Of(GameRuntime.Current);
        reg.RemoveRenderer(this);
        if (_watched is null) return;
        Unwatch();
        reg.ReportChange(this);
    }

    protected internal override void OnCloned(Component original)
    {
        _registryIndex = -1;
        hostState = null;
        _registry = null;
        _watched = null;
        _changeListed = false;
        _hostFlag = false;
    }
}

public enum LightType { Directional, Point }

public sealed class Light : Behaviour
{
    public LightType type = LightType.Directional;
    public Color color = Color.white;
    public float intensity = 1f;

    internal int _registryIndex = -1;
    internal override void EngineEnable() => RenderRegistry.Add(RenderRegistry.Of(GameRuntime.Current).lights, this, ref _registryIndex);
    internal override void EngineDisable() =>
        RenderRegistry.Remove(RenderRegistry.Of(GameRuntime.Current).lights, this, ref _registryIndex, RenderRegistry.SetLightIndex);
    protected internal override void OnCloned(Component original) => _registryIndex = -1;
}

/// <summary>Scene-wide lighting values.</summary>
public static class RenderSettings
{
    public static Color ambientLight
    {
        get => GameRuntime.Current.Registry.Get<AmbientBox>()?.value ?? new Color(0.55f, 0.55f, 0.6f);
        set => GameRuntime.Current.Registry.GetOrAdd<AmbientBox>().value = value;
    }

    sealed class AmbientBox { public Color value; }
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>Text drawn in the world at the object's position, facing its forward axis.</summary>
public sealed class WorldText : Behaviour
{
    public string text = "";
    public Color color = Color.white;
    /// <summary>Character height in world units at scale 1.</summary>
    public float characterSize = 0.5f;
    public TextAnchor anchor = TextAnchor.MiddleCenter;
    public Color outlineColor = new(0, 0, 0, 0.6f);
    public float outlineWidth = 0.08f;
    /// <summary>Face the camera instead of the object's own forward axis.</summary>
    public bool billboard;

    internal int _registryIndex = -1;
    /// <summary>The host renderer's own cached state for this label (its laid-out glyphs); the engine never
    /// reads it and clears it on a clone, so copies never share it.</summary>
    public object? hostState { get; set; }
    internal override void EngineEnable() => RenderRegistry.Add(RenderRegistry.Of(GameRuntime.Current).texts, this, ref _registryIndex);
    internal override void EngineDisable() =>
        RenderRegistry.Remove(RenderRegistry.Of(GameRuntime.Current).texts, this, ref _registryIndex, RenderRegistry.SetTextIndex);
    protected internal override void OnCloned(Component original) { _registryIndex = -1; hostState = null; }
}
