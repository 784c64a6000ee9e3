namespace Nursery.Engine;

public struct Ray
{
    public Vector3 origin, direction;
    public Ray(Vector3 origin, Vector3 direction) { this.origin = origin; this.direction = Vector3.Normalize(direction); }
    public Vector3 GetPoint(float distance) => origin + direction * distance;
}

/// <summary>
/// A perspective (or orthographic) camera looking along its forward axis. The projection math lives
/// here so game code and the renderer agree on what is where on screen.
/// <para><see cref="lensShift"/> moves the image off the optical axis, as a shifted lens does, in
/// viewport units: (0, 0.1) shifts the view up by a tenth of the screen, so the point straight ahead
/// shows 0.1 below the centre. The field of view stays the angle across the whole screen height.</para>
/// </summary>
public sealed class Camera : Behaviour
{
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public bool orthographic;
    public float orthographicSize = 5f;
    public Color backgroundColor = new(0.75f, 0.85f, 0.95f);
    public float depth;
    public Vector2 lensShift;

    internal int _registryIndex = -1;
    internal override void EngineEnable() => RenderRegistry.Add(RenderRegistry.Of(GameRuntime.Current).cameras, this, ref _registryIndex);
    internal override void EngineDisable() =>
        RenderRegistry.Remove(RenderRegistry.Of(GameRuntime.Current).cameras, this, ref _registryIndex, RenderRegistry.SetCameraIndex);
    protected internal override void OnCloned(Component original) => _registryIndex = -1;

    /// <summary>The enabled camera tagged "MainCamera".</summary>
    public static Camera? main
    {
        get
        {
            // From the few enabled cameras, not a walk of the whole scene: game code asks every frame.
            var cams = RenderRegistry.Of(GameRuntime.Current).cameras;
            for (int i = 0; i < cams.Count; i++)
            {
                var c = cams[i];
                if (c.isActiveAndEnabled && c.gameObject.CompareTag("MainCamera")) return c;
            }
            return null;
        }
    }

    public float aspect => Screen.height > 0 ? (float)Screen.width / Screen.height : 1f;

    /// <summary>World → view: x right, y up, z forward (left-handed).</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            var t = transform;
            var m = Matrix4x4.CreateFromQuaternion(t.rotation) * Matrix4x4.CreateTranslation(t.position);
            Matrix4x4.Invert(m, out var inv);
            return inv;
        }
    }

    /// <summary>Viewport point (0..1, origin bottom-left) with z = distance along forward.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var v = Vector3.Transform(world, worldToCameraMatrix);
        if (orthographic)
        {
            float h = orthographicSize, w = h * aspect;
            return new Vector3(0.5f + v.X / (2f * w) - lensShift.X, 0.5f + v.Y / (2f * h) - lensShift.Y, v.Z);
        }
        float tan = MathF.Tan(fieldOfView * 0.5f * Mathf.Deg2Rad);
        float z = MathF.Abs(v.Z) < 1e-6f ? 1e-6f : v.Z;
        return new Vector3(0.5f + v.X / (z * tan * aspect) * 0.5f - lensShift.X, 0.5f + v.Y / (z * tan) * 0.5f - lensShift.Y, v.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var vp = WorldToViewportPoint(world);
        return new Vector3(vp.X * Screen.width, vp.Y * Screen.height, vp.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 vp)
    {
        var ray = ViewportPointToRay(vp);
        if (orthographic) return ray.origin + ray.direction * vp.Z;
        // z is the distance along forward, not along the ray
        float cos = Vector3.Dot(ray.direction, transform.forward);
        return ray.origin + ray.direction * (vp.Z / MathF.Max(cos, 1e-6f));
    }

    public Vector3 ScreenToViewportPoint(Vector3 s) => new(s.X / Screen.width, s.Y / Screen.height, s.Z);
    public Vector3 ViewportToScreenPoint(Vector3 vp) => new(vp.X * Screen.width, vp.Y * Screen.height, vp.Z);
    public Vector3 ScreenToWorldPoint(Vector3 s) => ViewportToWorldPoint(ScreenToViewportPoint(s));
    public Ray ScreenPointToRay(Vector3 s) => ViewportPointToRay(ScreenToViewportPoint(s));

    public Ray ViewportPointToRay(Vector3 vp)
    {
        var t = transform;
        if (orthographic)
        {
            float h = orthographicSize, w = h * aspect;
            var o = t.position + t.right * ((vp.X - 0.5f + lensShift.X) * 2f * w) + t.up * ((vp.Y - 0.5f + lensShift.Y) * 2f * h);
            return new Ray(o, t.forward);
        }
        float tan = MathF.Tan(fieldOfView * 0.5f * Mathf.Deg2Rad);
        var dirCam = new Vector3((vp.X - 0.5f + lensShift.X) * 2f * tan * aspect, (vp.Y - 0.5f + lensShift.Y) * 2f * tan, 1f);
        return new Ray(t.position, Vector3.Transform(dirCam, t.rotation));
    }
}
