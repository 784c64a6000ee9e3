using System.Numerics;
using Nursery.Engine;

namespace Nursery.App.Rendering;

/// <summary>
/// The bridge between the engine's left-handed frame and the GL-style right-handed frame raylib draws
/// in. Everything is mirrored in z: a world point p becomes p·S with S = diag(1, 1, −1), a model matrix
/// M becomes S·M·S (which keeps triangle winding), and the camera's view V becomes S·V·S, so GL's
/// "looking down −z" eye space is our "looking down +z" view with z negated. Matrices here use
/// System.Numerics' row-vector convention; raylib wants the transpose (<see cref="ToRaylib"/>).
/// </summary>
public static class RenderMath
{
    /// <summary>S·M·S: negates the entries that mix z with x, y or translation.</summary>
    public static Matrix4x4 Mirror(in Matrix4x4 m)
    {
        var r = m;
        r.M13 = -r.M13; r.M23 = -r.M23; r.M43 = -r.M43;
        r.M31 = -r.M31; r.M32 = -r.M32; r.M34 = -r.M34;
        return r;
    }

    public static Vector3 Mirror(Vector3 p) => new(p.X, p.Y, -p.Z);

    /// <summary>raylib's matrix layout is the transpose of System.Numerics' row-vector one.</summary>
    public static Matrix4x4 ToRaylib(in Matrix4x4 m) => Matrix4x4.Transpose(m);

    /// <summary>The primitive's own placement (size, then offset) followed by the object's transform, in engine space.</summary>
    public static Matrix4x4 ModelMatrix(Vector3 size, Vector3 offset, in Matrix4x4 localToWorld)
    {
        var local = Matrix4x4.CreateScale(size);
        local.M41 = offset.X; local.M42 = offset.Y; local.M43 = offset.Z;
        return local * localToWorld;
    }

    /// <summary>World-to-view of a camera at <paramref name="position"/> with <paramref name="rotation"/>, engine space (x right, y up, z forward).</summary>
    public static Matrix4x4 WorldToView(Vector3 position, Quaternion rotation)
    {
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        m.M41 = position.X; m.M42 = position.Y; m.M43 = position.Z;
        Matrix4x4.Invert(m, out var inv);
        return inv;
    }

    /// <summary>The GL view matrix for raylib's mirrored world.</summary>
    public static Matrix4x4 GlView(in Matrix4x4 worldToView) => Mirror(worldToView);

    /// <summary>
    /// GL-style projection (clip z in −w..w, eye looking down −z), row-vector convention; a lens shift
    /// (viewport units, as on the engine's camera) moves the image by twice as much in clip space.
    /// </summary>
    public static Matrix4x4 GlProjection(bool orthographic, float fovDeg, float orthoSize, float aspect, float near, float far, Vector2 lensShift = default)
    {
        near = MathF.Max(near, 1e-4f);
        far = MathF.Max(far, near + 1e-3f);
        var p = new Matrix4x4();
        if (orthographic)
        {
            float h = MathF.Max(orthoSize, 1e-4f), w = h * aspect;
            p.M11 = 1f / w;
            p.M22 = 1f / h;
            p.M33 = -2f / (far - near);
            p.M43 = -(far + near) / (far - near);
            p.M44 = 1f;
            p.M41 = -2f * lensShift.X;
            p.M42 = -2f * lensShift.Y;
        }
        else
        {
            float f = 1f / MathF.Tan(fovDeg * 0.5f * Mathf.Deg2Rad);
            p.M11 = f / aspect;
            p.M22 = f;
            p.M33 = (far + near) / (near - far);
            p.M34 = -1f;
            p.M43 = 2f * far * near / (near - far);
            // clip.w is −z here, so this subtracts 2·shift after the divide
            p.M31 = 2f * lensShift.X;
            p.M32 = 2f * lensShift.Y;
        }
        return p;
    }

    /// <summary>Where an engine-space world point lands in the viewport (0..1, origin bottom-left) through the GL matrices.</summary>
    public static Vector2 GlViewport(Vector3 world, in Matrix4x4 glView, in Matrix4x4 glProjection)
    {
        var clip = Vector4.Transform(new Vector4(Mirror(world), 1f), glView * glProjection);
        float w = MathF.Abs(clip.W) < 1e-8f ? 1e-8f : clip.W;
        return new Vector2(0.5f + 0.5f * clip.X / w, 0.5f + 0.5f * clip.Y / w);
    }
}

/// <summary>How many screen pixels a world unit covers at a point, for picking mesh detail.</summary>
public readonly struct LodView
{
    readonly Vector3 _eye;
    readonly float _focal, _ortho;

    /// <param name="height">Viewport height in pixels.</param>
    public LodView(Vector3 eye, bool orthographic, float fovDeg, float orthoSize, int height)
    {
        _eye = eye;
        _ortho = orthographic ? height / (2f * MathF.Max(orthoSize, 1e-4f)) : 0f;
        _focal = height / (2f * MathF.Tan(fovDeg * 0.5f * Mathf.Deg2Rad));
    }

    /// <summary>Pixels per unit at the nearest point of a sphere.</summary>
    public float PixelsPerUnit(Vector3 centre, float radius)
    {
        if (_ortho > 0f) return _ortho;
        return _focal / MathF.Max(Vector3.Distance(_eye, centre) - radius, 0.25f);
    }

    /// <summary>The detail bucket (<see cref="GpuMeshes.LodBucket"/>) at the nearest point of a sphere.</summary>
    public int Bucket(Vector3 centre, float radius) => GpuMeshes.LodBucket(PixelsPerUnit(centre, radius));
}

/// <summary>The camera's view volume in engine view space, for bounding-sphere culling.</summary>
public struct ViewFrustum
{
    Matrix4x4 _view;
    bool _ortho;
    float _near, _far, _halfW, _halfH;
    // unit normals of the side planes in view space, as (cos, sin) pairs
    float _cx, _sx, _cy, _sy;

    /// <summary>A shifted lens widens the volume to the symmetric one holding the shifted image (culling stays conservative).</summary>
    public static ViewFrustum Create(in Matrix4x4 worldToView, bool orthographic, float fovDeg, float orthoSize, float aspect, float near, float far, Vector2 lensShift = default)
    {
        var f = new ViewFrustum { _view = worldToView, _ortho = orthographic, _near = near, _far = far };
        float growX = 1f + 2f * MathF.Abs(lensShift.X), growY = 1f + 2f * MathF.Abs(lensShift.Y);
        if (orthographic)
        {
            f._halfH = orthoSize * growY;
            f._halfW = orthoSize * aspect * growX;
        }
        else
        {
            float ty = MathF.Tan(fovDeg * 0.5f * Mathf.Deg2Rad), tx = ty * aspect * growX;
            ty *= growY;
            float lx = MathF.Sqrt(1f + tx * tx), ly = MathF.Sqrt(1f + ty * ty);
            f._cx = 1f / lx; f._sx = tx / lx;
            f._cy = 1f / ly; f._sy = ty / ly;
        }
        return f;
    }

    /// <summary>False only when the sphere lies wholly outside the volume.</summary>
    public readonly bool Intersects(Vector3 worldCentre, float radius)
    {
        var v = Vector3.Transform(worldCentre, _view);
        if (v.Z + radius < _near || v.Z - radius > _far) return false;
        if (_ortho)
            return MathF.Abs(v.X) - radius <= _halfW && MathF.Abs(v.Y) - radius <= _halfH;
        // distance past the side plane x = z·tan: (|x|·cos − z·sin)
        if (MathF.Abs(v.X) * _cx - v.Z * _sx > radius) return false;
        if (MathF.Abs(v.Y) * _cy - v.Z * _sy > radius) return false;
        return true;
    }
}
