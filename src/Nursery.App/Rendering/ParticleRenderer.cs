/*
 * Gather refills one reused list with the enabled systems that hold particles, and Draw turns that
 * list into quads through rlgl's immediate mode. Draw reads the list as it stands, so Gather has
 * to run first each frame. Culling uses engine-space positions; centres and camera axes are
 * mirrored in z only for drawing. Constructing and disposing both touch a GL texture, so the
 * window must be open for each.
 */
using System.Numerics;
using Nursery.Engine;
using Raylib_cs;

namespace Nursery.App.Rendering;

/// <summary>
/// Particles as camera-facing quads in the scene's 3D pass: round soft dots for spheres, spinning flat
/// chips for everything else (confetti). Unlit, depth-tested, not depth-writing.
/// </summary>
internal sealed class ParticleRenderer : IDisposable
{
    readonly List<ParticleSystem> _systems = new(16);
    Texture2D _dot;

    public ParticleRenderer()
    {
        // Solid white to 0.55 of the radius, then fading to clear; white lets the vertex colour
        // tint it.
        var img = Raylib.GenImageGradientRadial(64, 64, 0.55f, Raylib_cs.Color.White, new Raylib_cs.Color(255, 255, 255, 0));
        _dot = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(_dot, TextureFilter.Bilinear);
    }

    /// <summary>Collects the live systems of this frame from the runtime's drawables.</summary>
    public void Gather(GameRuntime rt)
    {
        _systems.Clear();
        var list = RenderView.Of(rt).particles;
        for (int i = 0; i < list.Length; i++)
            if (list[i].particleCount > 0 && list[i].isActiveAndEnabled) _systems.Add(list[i]);
    }

    public void Draw(CameraFrame cam)
    {
        if (_systems.Count == 0) return;
        var right = RenderMath.Mirror(cam.right);
        var up = RenderMath.Mirror(cam.up);
        Rlgl.DisableBackfaceCulling();
        // Written depth would let a dot's transparent corners hide particles drawn later behind
        // it.
        Rlgl.DisableDepthMask();
        for (int pass = 0; pass < 2; pass++)
        {
            // One pass per texture, so it is switched twice at most, however the systems are
            // mixed.
            bool dots = pass == 0;
            Rlgl.SetTexture(dots ? _dot.Id : Rlgl.GetTextureIdDefault());
            Rlgl.Begin(DrawMode.Quads);
            for (int s = 0; s < _systems.Count; s++)
            {
                var ps = _systems[s];
                bool isDot = ps.renderShape == PrimitiveShape.Sphere;
                if (isDot != dots) continue;
                var parts = ps.particles;
                for (int i = 0; i < parts.Length; i++)
                {
                    ref readonly var p = ref parts[i];
                    if (p.color.a <= 0.004f || p.size <= 0f) continue;
                    if (!cam.frustum.Intersects(p.position, p.size)) continue;
                    float half = p.size * (dots ? 0.75f : 0.5f); // the soft dot's edge fades, so draw it larger
                    float rad = p.rotation * Mathf.Deg2Rad;
                    float c = MathF.Cos(rad) * half, sn = MathF.Sin(rad) * half;
                    // Turns the camera axes within the screen plane: size 1 at 90° gives a chip ax
                    // = up · 0.5 and ay = −right · 0.5.
                    var ax = right * c + up * sn;
                    var ay = up * c - right * sn;
                    if (!dots) ay *= 0.6f; // confetti chips are oblong
                    var centre = RenderMath.Mirror(p.position);
                    var col = SceneRenderer.ToRay(p.color, p.color.a);
                    Rlgl.Color4ub(col.R, col.G, col.B, col.A);
                    Quad(centre, ax, ay);
                }
            }
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
        // rlgl only buffers vertices until flushed; restoring the state first would draw them with
        // depth writes and culling on.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    static void Quad(Vector3 c, Vector3 ax, Vector3 ay)
    {
        Rlgl.TexCoord2f(0, 0); V(c - ax + ay);
        Rlgl.TexCoord2f(0, 1); V(c - ax - ay);
        Rlgl.TexCoord2f(1, 1); V(c + ax - ay);
        Rlgl.TexCoord2f(1, 0); V(c + ax + ay);
    }

    static void V(Vector3 p) => Rlgl.Vertex3f(p.X, p.Y, p.Z);

    public void Dispose()
    {
        if (_dot.Id != 0) Raylib.UnloadTexture(_dot);
    }
}
