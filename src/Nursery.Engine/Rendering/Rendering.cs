namespace Nursery.Engine;

public enum PrimitiveShape { Cube, RoundedBox, Sphere, Cylinder, Capsule, Cone, Plane, Quad, Torus }

/// <summary>
/// What to draw for an object: a primitive of unit size scaled by the transform, in one colour.
/// Static renderers never move, so the host may merge them into batches.
/// </summary>
public sealed class MeshRenderer : Behaviour
{
    public PrimitiveShape shape = PrimitiveShape.Cube;
    public Color color = Color.white;
    /// <summary>Corner radius of a rounded box, as a fraction of its smallest side.</summary>
    public float roundness = 0.15f;
    /// <summary>Offset and size of the primitive relative to the object, before the transform.</summary>
    public Vector3 offset;
    public Vector3 size = Vector3.One;
    public bool castShadow = true;
    public bool isStatic;
    /// <summary>Lit by the sun; unlit renderers keep their flat colour (icons, glows).</summary>
    public bool lit = true;

    internal int _registryIndex = -1;
    /// <summary>The host renderer's own cached state for this renderer (matrices, mesh choice); the engine
    /// never reads it and clears it on a clone, so copies never share it.</summary>
    public object? hostState { get; set; }

    internal override void EngineEnable()
    {
        var reg = RenderRegistry.Of(GameRuntime.Current);
        RenderRegistry.Add(reg.renderers, this, ref _registryIndex);
        reg.rendererVersion++;
    }

    internal override void EngineDisable()
    {
        var reg = RenderRegistry.Of(GameRuntime.Current);
        RenderRegistry.Remove(reg.renderers, this, ref _registryIndex, static (r, i) => r._registryIndex = i);
        reg.rendererVersion++;
    }

    protected internal override void OnCloned(Component original) { _registryIndex = -1; hostState = null; }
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
        RenderRegistry.Remove(RenderRegistry.Of(GameRuntime.Current).lights, this, ref _registryIndex, static (l, i) => l._registryIndex = i);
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
        RenderRegistry.Remove(RenderRegistry.Of(GameRuntime.Current).texts, this, ref _registryIndex, static (t, i) => t._registryIndex = i);
    protected internal override void OnCloned(Component original) { _registryIndex = -1; hostState = null; }
}
