using System.Numerics;
using Nursery.Engine;
using Raylib_cs;
using Color = Nursery.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Nursery.App.Rendering;

/// <summary>
/// Draws the 3D world of one runtime into an off-screen target, then onto the screen.
/// <para>Order: static batches, opaque dynamic renderers merged into a few buffers on the CPU (see
/// <see cref="DynamicBatch"/>), any left over grouped by mesh and colour (instanced when a group has
/// several), blob shadows, transparent renderers, world text, effects. The target's alpha
/// channel starts at 1 and the shadow pass lowers it with a MIN blend, so overlapping shadows never
/// darken twice; composing multiplies colour by it. Later passes keep the target's alpha.</para>
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    const int GL_ZERO = 0, GL_ONE = 1, GL_SRC_ALPHA = 0x0302, GL_ONE_MINUS_SRC_ALPHA = 0x0303, GL_FUNC_ADD = 0x8006, GL_MIN = 0x8007;
    const int LocMatrixModel = 9; // SHADER_LOC_MATRIX_MODEL: raylib's instanced draw reads the instance attribute from it

    readonly GpuMeshes _meshes;
    readonly StaticBatches _static;
    readonly DynamicBatch _mergedLit = new(), _mergedUnlit = new();
    readonly Material _litMat, _instMat, _worldMat, _shadowMat;
    readonly Shader _lit, _inst, _world, _shadow, _compose, _copy;
    // the three lit shaders by index: 0 placed by a model matrix, 1 instanced, 2 already in world space
    const int Placed = 0, Instanced = 1, InWorld = 2;
    readonly Shader[] _litShaders;
    readonly int[] _locSunDir = new int[3], _locSunColor = new int[3], _locSky = new int[3], _locGround = new int[3], _locView = new int[3], _locUnlit = new int[3], _locOpaque = new int[3];
    readonly int _locTexel, _locSmoothing, _locCopyDepth;
    // Two scene targets: Submit draws into one while the picture in the other, finished by the rasteriser
    // meanwhile, is composed onto the screen (sampling a target just drawn would wait for all of it).
    readonly RenderTexture2D[] _targets = new RenderTexture2D[2];
    int _drawInto;
    bool _hasPicture;
    RenderTexture2D _still;
    int _targetW, _targetH;
    ref RenderTexture2D _target => ref _targets[_drawInto];
    ref RenderTexture2D _picture => ref _targets[_drawInto ^ 1];

    // dynamic renderers grouped per (mesh, colour, lit): reused every frame
    sealed class Group
    {
        public int meshId;
        public RColor colour;
        public bool lit, transparent;
        public Matrix4x4[] transforms = new Matrix4x4[8];
        public int count;
        public int idleFrames;
    }
    readonly Dictionary<long, Group> _groups = new();
    readonly List<Group> _groupList = new();
    // the blob shadows of a frame, a quad each: the disc's own coordinates, and its strength
    readonly QuadBatch _blobQuads = new(QuadBatch.Attributes.TexCoords | QuadBatch.Attributes.TexCoords2);
    int _blobCount;
    readonly List<long> _dropKeys = new();

    public WorldTextRenderer? Text { get; set; }
    /// <summary>Extra world-space drawing (particles) called inside the 3D pass, after transparent meshes.</summary>
    public Action<CameraFrame>? DrawEffects { get; set; }

    public int LastDrawCalls { get; private set; }
    public int LastVisible { get; private set; }
    /// <summary>Triangles handed to GL last frame, and vertices transformed on the CPU for the merged buffers.</summary>
    public int LastTriangles { get; private set; }
    public int LastCpuVertices { get; private set; }

    public SceneRenderer()
    {
        _meshes = new GpuMeshes();
        _static = new StaticBatches(_meshes);
        _lit = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        _inst = Raylib.LoadShaderFromMemory(Shaders.LitInstancedVertex, Shaders.LitFragment);
        _world = Raylib.LoadShaderFromMemory(Shaders.LitWorldVertex, Shaders.LitFragment);
        _inst.Locs[LocMatrixModel] = Raylib.GetShaderLocationAttrib(_inst, "instanceTransform");
        _shadow = Raylib.LoadShaderFromMemory(Shaders.ShadowVertex, Shaders.ShadowFragment);
        _compose = Raylib.LoadShaderFromMemory((sbyte*)null, ToSbyte(Shaders.ComposeFragment));
        _locTexel = Raylib.GetShaderLocation(_compose, "texel");
        _locSmoothing = Raylib.GetShaderLocation(_compose, "smoothing");
        _copy = Raylib.LoadShaderFromMemory((sbyte*)null, ToSbyte(Shaders.CopyWithDepthFragment));
        _locCopyDepth = Raylib.GetShaderLocation(_copy, "depthTexture");
        _litMat = MaterialWith(_lit);
        _worldMat = MaterialWith(_world);
        _instMat = MaterialWith(_inst);
        _shadowMat = MaterialWith(_shadow);
        var shaders = _litShaders = [_lit, _inst, _world];
        for (int i = 0; i < shaders.Length; i++)
        {
            _locSunDir[i] = Raylib.GetShaderLocation(shaders[i], "sunDir");
            _locSunColor[i] = Raylib.GetShaderLocation(shaders[i], "sunColor");
            _locSky[i] = Raylib.GetShaderLocation(shaders[i], "ambientSky");
            _locGround[i] = Raylib.GetShaderLocation(shaders[i], "ambientGround");
            _locView[i] = Raylib.GetShaderLocation(shaders[i], "viewPos");
            _locUnlit[i] = Raylib.GetShaderLocation(shaders[i], "unlit");
            _locOpaque[i] = Raylib.GetShaderLocation(shaders[i], "opaque");
        }
    }

    static sbyte* ToSbyte(string s)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(s + "\0");
        var p = (sbyte*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)bytes.Length);
        for (int i = 0; i < bytes.Length; i++) p[i] = (sbyte)bytes[i];
        return p; // kept: shader sources are loaded once
    }

    static Material MaterialWith(Shader shader)
    {
        var m = Raylib.LoadMaterialDefault();
        m.Shader = shader;
        return m;
    }

    /// <summary>The camera the host draws through: the enabled main camera, else the first enabled one.</summary>
    public static Camera? PickCamera(RenderView view)
    {
        Camera? first = null;
        var cams = view.cameras;
        for (int i = 0; i < cams.Length; i++)
        {
            var c = cams[i];
            if (!c.isActiveAndEnabled) continue;
            if (c.gameObject.CompareTag("MainCamera")) return c;
            first ??= c;
        }
        return first;
    }

    // What Prepare worked out for Submit.
    bool _hasCamera;
    int _width, _height;
    Color _background;
    CameraFrame _frame;
    LodView _lod;
    SceneLight _light;
    StillKey _key;
    RenderView _view;

    /// <summary>
    /// The CPU half of a frame: the camera, culling, the static cells' bookkeeping and the moving parts'
    /// vertices, read from the world as it is now. Draws nothing, so the window can run it while the
    /// rasteriser still finishes the previous frame; <see cref="Submit"/> draws what it found. Returns
    /// false when there is no camera.
    /// </summary>
    public bool Prepare(GameRuntime rt, int width, int height)
    {
        var view = _view = RenderView.Of(rt);
        if (!ReferenceEquals(rt.Scenes.activeScene, _preparedScene)) PrepareScene(rt);
        var cam = PickCamera(view);
        _width = width; _height = height;
        LastVisible = 0;
        _hasCamera = cam != null;
        _background = cam != null ? cam.backgroundColor : new Color(0.75f, 0.85f, 0.95f);
        if (cam == null) return false;

        var ct = cam.transform;
        var camPos = ct.position;
        var camRot = ct.rotation;
        float aspect = (float)width / Math.Max(1, height);
        var worldToView = RenderMath.WorldToView(camPos, camRot);
        var glView = RenderMath.GlView(worldToView);
        var glProj = RenderMath.GlProjection(cam.orthographic, cam.fieldOfView, cam.orthographicSize, aspect, cam.nearClipPlane, cam.farClipPlane, cam.lensShift);
        var frustum = ViewFrustum.Create(worldToView, cam.orthographic, cam.fieldOfView, cam.orthographicSize, aspect, cam.nearClipPlane, cam.farClipPlane, cam.lensShift);
        _frame = new CameraFrame(camPos, camRot, glView, glProj, frustum, width, height, cam.fieldOfView, cam.orthographic, cam.orthographicSize);
        var lod = _lod = new LodView(camPos, cam.orthographic, cam.fieldOfView, cam.orthographicSize, height);

        // Before anything reads a transform: characters coming into view are posed now.
        CullAnimators(view.animators, frustum, lod);
        CullParticles(view.particles, frustum);

        _static.Update(view);
        _light = Lighting(view, camPos);
        _key = new StillKey(glView, glProj, _light, PackRay(ToRay(_background, 1f)), _static.Generation);

        var eye = RenderMath.Mirror(camPos);
        var viewDir = RenderMath.Mirror(Vector3.Transform(Vector3.UnitZ, camRot));
        _mergedLit.SetViewer(eye, viewDir, cam.orthographic);
        _mergedUnlit.SetViewer(eye, viewDir, cam.orthographic);
        GatherDynamic(_static.Unbatched, frustum, lod);
        return true;
    }

    /// <summary>The GL half of a frame: draws what the last <see cref="Prepare"/> found into the off-screen target.</summary>
    public void Submit()
    {
        EnsureTarget(_width, _height);
        LastDrawCalls = 0;
        LastTriangles = 0;
        if (!_hasCamera)
        {
            Raylib.BeginTextureMode(_target);
            Raylib.ClearBackground(ToRay(_background, 1f));
            Raylib.EndTextureMode();
            _stillValid = false;
            Flip();
            return;
        }
        var frame = _frame;
        var key = _key;
        // The furniture and floors are drawn once into their own target when the camera holds still
        // for a second frame, then copied in (colour and depth) while nothing about them changes:
        // software GL shades every vertex it is given, and a copy costs one pass over the pixels.
        bool still = key.Equals(_lastKey);
        _lastKey = key;
        if (!still) _stillValid = false;
        else if (!_stillValid)
        {
            Raylib.BeginTextureMode(_still);
            DrawStatic(key, frame.frustum, _lod);
            End3D();
            Raylib.EndTextureMode();
            _stillValid = true;
        }

        Raylib.BeginTextureMode(_target);
        if (_stillValid)
        {
            // drawn as a screen-sized square that also writes the kept depth: GL's own framebuffer
            // copy runs on this thread in software, the square on the rasteriser's threads
            Raylib.ClearBackground(RColor.White);
            Rlgl.EnableDepthTest();
            Raylib.BeginShaderMode(_copy);
            Raylib.SetShaderValueTexture(_copy, _locCopyDepth, _still.Depth);
            var src = new Rectangle(0, 0, _targetW, -_targetH); // render targets are stored upside down
            Raylib.DrawTexturePro(_still.Texture, src, new Rectangle(0, 0, _targetW, _targetH), Vector2.Zero, 0f, RColor.White);
            Raylib.EndShaderMode();
            Begin3D(key.glView, key.glProj);
            ApplyLighting(_light);
            LastDrawCalls++;
        }
        else DrawStatic(key, frame.frustum, _lod);

        DrawMerged();
        DrawGroups(transparent: false);
        DrawBlobs();

        // see-through meshes, text and effects keep the target's alpha (the shadow factor)
        Rlgl.SetBlendFactorsSeparate(GL_SRC_ALPHA, GL_ONE_MINUS_SRC_ALPHA, GL_ZERO, GL_ONE, GL_FUNC_ADD, GL_FUNC_ADD);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        Rlgl.DisableDepthMask();
        DrawGroups(transparent: true);
        Rlgl.EnableDepthMask();
        DrawEffects?.Invoke(frame);
        Text?.Draw(_view.texts, frame);
        Rlgl.DrawRenderBatchActive();
        Raylib.EndBlendMode();

        End3D();
        Raylib.EndTextureMode();
        Flip();
    }

    void Flip()
    {
        _drawInto ^= 1;
        _hasPicture = true;
    }

    /// <summary>Whether a submitted picture of the world, at the size the last <see cref="Prepare"/> was for, is there to compose.</summary>
    public bool HasPicture => _hasPicture && Math.Max(1, _width) == _targetW && Math.Max(1, _height) == _targetH;

    Scene? _preparedScene;
    readonly List<MeshRenderer> _prepareList = new();
    readonly List<WorldText> _prepareTexts = new();

    /// <summary>
    /// A new scene's renderers, the hidden ones too (parents away, babies not yet born, props in pools),
    /// get their state and vertex cache now: made when one first comes into view, they would allocate
    /// in the middle of play.
    /// </summary>
    void PrepareScene(GameRuntime rt)
    {
        _preparedScene = rt.Scenes.activeScene;
        _prepareList.Clear();
        rt.Scenes.FindObjectsOfType(_prepareList, includeInactive: true);
        for (int i = 0; i < _prepareList.Count; i++)
        {
            var r = _prepareList[i];
            var s = RendererState.Of(r);
            if (r.isStatic) continue;
            s.Refresh(r, _meshes);
            s.ReserveCache(0, 0);
        }
        _prepareList.Clear();
        // world labels likewise: each keeps its laid-out quads from the first time it is drawn
        rt.Scenes.FindObjectsOfType(_prepareTexts, includeInactive: true);
        for (int i = 0; i < _prepareTexts.Count; i++) WorldTextRenderer.TextState.Of(_prepareTexts[i]);
        _prepareTexts.Clear();
    }

    /// <summary>Edge smoothing strength when composing (0 off, 1 full).</summary>
    public float Smoothing { get; set; } = 1f;

    /// <summary>
    /// Draws the rendered scene over the whole screen, its picture moved by <paramref name="shift"/>
    /// pixels (the haptic shake; the edge row is repeated into the gap it leaves).
    /// </summary>
    public void Compose(int width, int height, Vector2 shift)
    {
        ref var pic = ref _picture;
        var texel = new Vector2(1f / Math.Max(1, pic.Texture.Width), 1f / Math.Max(1, pic.Texture.Height));
        Raylib.SetShaderValue(_compose, _locTexel, texel, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_compose, _locSmoothing, Smoothing, ShaderUniformDataType.Float);
        Raylib.BeginShaderMode(_compose);
        var src = new Rectangle(shift.X, shift.Y, pic.Texture.Width, -pic.Texture.Height); // render targets are stored upside down
        Raylib.DrawTexturePro(pic.Texture, src, new Rectangle(0, 0, width, height), Vector2.Zero, 0f, RColor.White);
        Raylib.EndShaderMode();
    }

    void EnsureTarget(int w, int h)
    {
        w = Math.Max(1, w); h = Math.Max(1, h);
        if (w == _targetW && h == _targetH && _target.Id != 0) return;
        for (int i = 0; i < _targets.Length; i++)
        {
            if (_targets[i].Id != 0) Raylib.UnloadRenderTexture(_targets[i]);
            _targets[i] = Raylib.LoadRenderTexture(w, h);
            Raylib.SetTextureFilter(_targets[i].Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(_targets[i].Texture, TextureWrap.Clamp);
        }
        if (_still.Id != 0) Raylib.UnloadRenderTexture(_still);
        _still = LoadTargetWithDepthTexture(w, h);
        _stillValid = false;
        _hasPicture = false;
        _lastKey = default;
        _targetW = w; _targetH = h;
    }

    /// <summary>A colour and depth target whose depth is a texture (raylib's own keeps depth in a renderbuffer, which no shader can read).</summary>
    static RenderTexture2D LoadTargetWithDepthTexture(int w, int h)
    {
        var t = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        Rlgl.EnableFramebuffer(t.Id);
        t.Texture = new Texture2D { Id = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1), Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        t.Depth = new Texture2D { Id = Rlgl.LoadTextureDepth(w, h, false), Width = w, Height = h, Mipmaps = 1, Format = (PixelFormat)19 }; // 19: raylib marks 24-bit depth so
        Rlgl.FramebufferAttach(t.Id, t.Texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(t.Id, t.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(t.Id);
        Rlgl.DisableFramebuffer();
        if (!complete) throw new InvalidOperationException("the still-camera target could not be made");
        return t;
    }

    static void Begin3D(in Matrix4x4 glView, in Matrix4x4 glProj)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(RenderMath.ToRaylib(glProj));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(RenderMath.ToRaylib(glView));
        Rlgl.EnableDepthTest();
    }

    static void End3D() => Raylib.EndMode3D();

    /// <summary>The lighting uniforms of a frame: the sun, the hemisphere ambient and the eye.</summary>
    readonly record struct SceneLight(Vector3 sunDir, Vector3 sunColour, Vector3 sky, Vector3 ground, Vector3 viewPos);

    static SceneLight Lighting(RenderView view, Vector3 camPos)
    {
        Vector3 dir = Vector3.Normalize(new Vector3(-0.35f, -1f, 0.45f));
        Color sun = new(1f, 0.97f, 0.92f);
        float intensity = 1f;
        var lights = view.lights;
        for (int i = 0; i < lights.Length; i++)
        {
            var l = lights[i];
            if (l.type != LightType.Directional || !l.isActiveAndEnabled) continue;
            dir = l.transform.forward;
            sun = l.color;
            intensity = l.intensity;
            break;
        }
        var amb = RenderSettings.ambientLight; // reads the runtime current on this thread: the one rendering
        var sky = new Vector3(amb.r * 1.08f + 0.04f, amb.g * 1.08f + 0.04f, amb.b * 1.08f + 0.06f);
        var ground = new Vector3(amb.r * 0.82f, amb.g * 0.8f, amb.b * 0.84f);
        return new SceneLight(RenderMath.Mirror(Vector3.Normalize(dir)), new Vector3(sun.r, sun.g, sun.b) * intensity, sky, ground, RenderMath.Mirror(camPos));
    }

    void ApplyLighting(in SceneLight light)
    {
        for (int i = 0; i < _litShaders.Length; i++)
        {
            var sh = _litShaders[i];
            Raylib.SetShaderValue(sh, _locSunDir[i], light.sunDir, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(sh, _locSunColor[i], light.sunColour, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(sh, _locSky[i], light.sky, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(sh, _locGround[i], light.ground, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(sh, _locView[i], light.viewPos, ShaderUniformDataType.Vec3);
        }
        Array.Fill(_unlitState, -1);
        Array.Fill(_opaqueState, -1);
    }

    /// <summary>Everything the static pass's pixels depend on: equal keys on two frames draw the same image.</summary>
    readonly record struct StillKey(Matrix4x4 glView, Matrix4x4 glProj, SceneLight light, uint background, int staticGeneration);

    StillKey _lastKey;
    bool _stillValid;

    /// <summary>Clears the bound target and draws the static batches the camera sees; leaves the 3D pass open.</summary>
    void DrawStatic(in StillKey key, in ViewFrustum frustum, in LodView lod)
    {
        uint c = key.background;
        Raylib.ClearBackground(new RColor((byte)c, (byte)(c >> 8), (byte)(c >> 16), (byte)(c >> 24)));
        Begin3D(key.glView, key.glProj);
        ApplyLighting(key.light);
        SetUnlit(InWorld, false); SetOpaque(InWorld, true);
        var eye = RenderMath.Mirror(_frame.position);
        var viewDir = RenderMath.Mirror(_frame.forward);
        bool ortho = _frame.orthographic;
        var batches = _static.Batches;
        for (int i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            if (b.members.Count == 0 || !frustum.Intersects(b.centre, b.radius)) continue;
            var meshes = _static.MeshesFor(b, lod.Bucket(b.centre, b.radius), eye, viewDir, ortho);
            SetUnlit(InWorld, !b.lit);
            for (int k = 0; k < meshes.Count; k++)
            {
                // the triangles this view sees from behind are last in the mesh: drawing a prefix leaves them out
                var mesh = meshes[k].mesh;
                mesh.TriangleCount = meshes[k].TrianglesFor(eye, viewDir, ortho);
                if (mesh.TriangleCount == 0) continue;
                Raylib.DrawMesh(mesh, _worldMat, Matrix4x4.Identity);
                LastDrawCalls++;
                LastTriangles += mesh.TriangleCount;
            }
        }
    }

    readonly int[] _unlitState = [-1, -1, -1], _opaqueState = [-1, -1, -1];

    void SetUnlit(int which, bool unlit)
    {
        int v = unlit ? 1 : 0;
        if (_unlitState[which] == v) return;
        _unlitState[which] = v;
        float f = v;
        Raylib.SetShaderValue(_litShaders[which], _locUnlit[which], f, ShaderUniformDataType.Float);
    }

    void SetOpaque(int which, bool opaque)
    {
        int v = opaque ? 1 : 0;
        if (_opaqueState[which] == v) return;
        _opaqueState[which] = v;
        float f = v;
        Raylib.SetShaderValue(_litShaders[which], _locOpaque[which], f, ShaderUniformDataType.Float);
    }

    // A character whose culling sphere is under this many pixels across on screen is posed every
    // second frame, under the next every third, under the last every fourth: its limbs move by less
    // than a pixel a frame. The last is a character a dozen pixels tall, as all four rooms show them.
    const float PoseHalfPixels = 110f, PoseThirdPixels = 55f, PoseFourthPixels = 28f;

    /// <summary>
    /// Tells each culled animator whether the camera sees it (unseen ones skip posing their parts) and
    /// how often to pose the seen ones.
    /// </summary>
    static void CullAnimators(ReadOnlySpan<Animator> animators, in ViewFrustum frustum, in LodView lod)
    {
        for (int i = 0; i < animators.Length; i++)
        {
            var a = animators[i];
            if (a.cullingMode != AnimatorCullingMode.CullCompletely) continue;
            var p = a.transform.position;
            bool seen = frustum.Intersects(p, a.cullRadius);
            if (seen)
            {
                float across = 2f * a.cullRadius * lod.PixelsPerUnit(p, a.cullRadius);
                a.poseInterval = across < PoseFourthPixels ? 4 : across < PoseThirdPixels ? 3 : across < PoseHalfPixels ? 2 : 1;
            }
            a.SetVisible(seen);
        }
    }

    /// <summary>Tells each culled particle system whether the camera sees it; unseen ones make no particles.</summary>
    static void CullParticles(ReadOnlySpan<ParticleSystem> systems, in ViewFrustum frustum)
    {
        for (int i = 0; i < systems.Length; i++)
        {
            var p = systems[i];
            if (p.cullingMode != ParticleCullingMode.EmitWhenSeen) continue;
            p.SetVisible(frustum.Intersects(p.transform.position, p.cullRadius));
        }
    }

    /// <summary>Moving parts whose bounds cover less than this radius on screen are left out.</summary>
    const float TinyPixels = 0.5f;
    /// <summary>
    /// Moving parts get their round shapes for this share of their true screen size: an outline off by
    /// a pixel does not show on something that walks, bobs or flies, and characters are most of the
    /// vertices in a wide view.
    /// </summary>
    const float MovingDetail = 0.6f;

    void GatherDynamic(ReadOnlySpan<MeshRenderer> renderers, in ViewFrustum frustum, in LodView lod)
    {
        for (int i = 0; i < _groupList.Count; i++) _groupList[i].count = 0;
        _mergedLit.Clear();
        _mergedUnlit.Clear();
        _blobCount = 0;
        // the furniture's shadows, kept with its cells: a cell out of view costs one test
        var batches = _static.Batches;
        for (int i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            if (b.blobs.Count == 0 || !frustum.Intersects(b.blobCentre, b.blobRadius)) continue;
            for (int k = 0; k < b.blobs.Count; k++)
            {
                var s = b.blobs[k];
                if (frustum.Intersects(s.blobCentre, MathF.Max(s.blobX, s.blobZ))) AddBlob(s);
            }
        }
        for (int i = 0; i < renderers.Length; i++)
        {
            Prefetch.Ahead(renderers, i);
            var r = renderers[i];
            var s = RendererState.Of(r);
            // Parts of a character out of view are left as they are: no blob of theirs reaches the view
            // either, as the character's culling sphere takes in its shadow.
            if (s.InUnseenCharacter(r)) continue;
            s.Refresh(r, _meshes);
            if (s.castsBlob && frustum.Intersects(s.blobCentre, MathF.Max(s.blobX, s.blobZ))) AddBlob(s);
            if (r.color.a <= 0.002f || !frustum.Intersects(s.centre, s.radius)) continue;
            float ppu = lod.PixelsPerUnit(s.centre, s.radius);
            // an eye or a finger under a pixel across only flickers in and out as it moves
            if (ppu * s.radius < TinyPixels) continue;
            s.SetLod(r, GpuMeshes.LodBucket(ppu * MovingDetail), _meshes);
            LastVisible++;
            var colour = ToRay(r.color, r.color.a);
            if (colour.A == 255 && (r.lit ? _mergedLit : _mergedUnlit).Add(_meshes.Data(s.meshId), s.meshId, s.rayModel, PackRay(colour), s)) continue;
            long key = (long)(uint)s.meshId | ((long)PackRay(colour) << 16) | (r.lit ? 1L << 48 : 0);
            if (!_groups.TryGetValue(key, out var g))
            {
                g = new Group { meshId = s.meshId, colour = colour, lit = r.lit, transparent = colour.A < 255 };
                _groups[key] = g;
                _groupList.Add(g);
            }
            if (g.count == g.transforms.Length) Array.Resize(ref g.transforms, g.count * 2);
            g.transforms[g.count++] = s.rayModel;
        }
        BuildBlobQuads(lod);
        // groups idle for a while go, so a colour tween does not leave a trail of empty groups
        for (int i = _groupList.Count - 1; i >= 0; i--)
        {
            var g = _groupList[i];
            if (g.count > 0) { g.idleFrames = 0; continue; }
            if (++g.idleFrames < 120) continue;
            _groupList.RemoveAt(i);
            _dropKeys.Add((long)(uint)g.meshId | ((long)PackRay(g.colour) << 16) | (g.lit ? 1L << 48 : 0));
        }
        for (int i = 0; i < _dropKeys.Count; i++) _groups.Remove(_dropKeys[i]);
        _dropKeys.Clear();
    }

    // one blob per small floor cell: a pile of banknotes or a character's stacked parts cast one shadow,
    // not dozens drawn over each other
    const float BlobCell = 0.35f;
    readonly Dictionary<long, int> _blobCells = new();
    readonly List<(float x, float z, float hx, float hz, float strength)> _blobList = new();

    void AddBlob(RendererState s)
    {
        long key = ((long)(int)MathF.Floor(s.blobCentre.X / BlobCell) << 32) ^ (uint)(int)MathF.Floor(s.blobCentre.Z / BlobCell);
        if (_blobCells.TryGetValue(key, out int at))
        {
            var b = _blobList[at];
            // the biggest blob of the cell places it; a tie goes to the lower corner, so equal blobs
            // (a pile of banknotes) place it the same whichever comes first
            float area = s.blobX * s.blobZ, held = b.hx * b.hz;
            if (area > held || (area == held && (s.blobCentre.X < b.x || (s.blobCentre.X == b.x && s.blobCentre.Z < b.z))))
            { b.x = s.blobCentre.X; b.z = s.blobCentre.Z; }
            b.hx = MathF.Max(b.hx, s.blobX);
            b.hz = MathF.Max(b.hz, s.blobZ);
            b.strength = MathF.Max(b.strength, s.blobStrength);
            _blobList[at] = b;
            return;
        }
        _blobCells[key] = _blobList.Count;
        _blobList.Add((s.blobCentre.X, s.blobCentre.Z, s.blobX, s.blobZ, s.blobStrength));
    }

    // A blob under this radius on screen is not drawn.
    const float BlobSkipPixels = 0.75f;

    // the corners of a blob's square in its own unit coordinates (x, z), facing up
    static readonly Vector2[] BlobCorners = [new(-0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, -0.5f), new(-0.5f, -0.5f)];

    void BuildBlobQuads(in LodView lod)
    {
        _blobCount = 0;
        _blobQuads.Reserve(_blobList.Count);
        for (int i = 0; i < _blobList.Count; i++)
        {
            var b = _blobList[i];
            float r = MathF.Max(b.hx, b.hz);
            float px = r * lod.PixelsPerUnit(new Vector3(b.x, 0f, b.z), r);
            if (px < BlobSkipPixels) continue;
            ref var m = ref _blobQuads.At(_blobCount++, out int v);
            var pos = (Vector3*)m.Vertices + v;
            var local = (Vector2*)m.TexCoords + v;
            var strength = (Vector2*)m.TexCoords2 + v;
            float w = b.hx * 2f, d = b.hz * 2f;
            for (int k = 0; k < 4; k++)
            {
                var c = BlobCorners[k];
                pos[k] = new Vector3(c.X * w + b.x, 0.012f, c.Y * d - b.z); // raylib's frame mirrors z
                local[k] = c;
                strength[k] = new Vector2(b.strength, 0f);
            }
        }
        _blobQuads.Upload(0, _blobCount);
        _blobList.Clear();
        _blobCells.Clear();
    }

    void DrawGroups(bool transparent)
    {
        for (int i = 0; i < _groupList.Count; i++)
        {
            var g = _groupList[i];
            if (g.count == 0 || g.transparent != transparent) continue;
            var mesh = _meshes[g.meshId];
            if (g.count == 1)
            {
                SetUnlit(Placed, !g.lit); SetOpaque(Placed, !transparent);
                _litMat.Maps[0].Color = g.colour;
                Raylib.DrawMesh(mesh, _litMat, g.transforms[0]);
            }
            else
            {
                SetUnlit(Instanced, !g.lit); SetOpaque(Instanced, !transparent);
                _instMat.Maps[0].Color = g.colour;
                fixed (Matrix4x4* t = g.transforms) Raylib.DrawMeshInstanced(mesh, _instMat, t, g.count);
            }
            LastDrawCalls++;
            LastTriangles += mesh.TriangleCount * g.count;
        }
    }

    void DrawMerged()
    {
        SetOpaque(InWorld, true);
        SetUnlit(InWorld, false);
        LastDrawCalls += _mergedLit.Draw(_worldMat);
        SetUnlit(InWorld, true);
        LastDrawCalls += _mergedUnlit.Draw(_worldMat);
        LastTriangles += _mergedLit.Triangles + _mergedUnlit.Triangles;
        LastCpuVertices = _mergedLit.Vertices + _mergedUnlit.Vertices;
    }

    void DrawBlobs()
    {
        if (_blobCount == 0) return;
        Rlgl.SetBlendFactorsSeparate(GL_ZERO, GL_ONE, GL_ONE, GL_ONE, GL_FUNC_ADD, GL_MIN);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        Rlgl.DisableDepthMask();
        LastDrawCalls += _blobQuads.Draw(_blobCount, _shadowMat);
        LastTriangles += 2 * _blobCount;
        Rlgl.EnableDepthMask();
        Raylib.EndBlendMode();
    }

    public static RColor ToRay(Color c, float alpha)
    {
        static byte B(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);
        return new RColor(B(c.r), B(c.g), B(c.b), B(alpha));
    }

    static uint PackRay(RColor c) => c.R | ((uint)c.G << 8) | ((uint)c.B << 16) | ((uint)c.A << 24);

    public void Dispose()
    {
        _static.Dispose();
        _mergedLit.Dispose();
        _mergedUnlit.Dispose();
        _blobQuads.Dispose();
        _meshes.Dispose();
        for (int i = 0; i < _targets.Length; i++) if (_targets[i].Id != 0) Raylib.UnloadRenderTexture(_targets[i]);
        if (_still.Id != 0) Raylib.UnloadRenderTexture(_still);
        Raylib.UnloadShader(_lit);
        Raylib.UnloadShader(_inst);
        Raylib.UnloadShader(_world);
        Raylib.UnloadShader(_shadow);
        Raylib.UnloadShader(_compose);
        Raylib.UnloadShader(_copy);
    }
}

/// <summary>The camera as the renderer used it this frame, for world text and effects.</summary>
internal readonly struct CameraFrame
{
    public readonly Vector3 position;
    public readonly Quaternion rotation;
    public readonly Matrix4x4 glView, glProjection;
    public readonly ViewFrustum frustum;
    public readonly int width, height;
    public readonly float fieldOfView, orthographicSize;
    public readonly bool orthographic;

    public CameraFrame(Vector3 position, Quaternion rotation, Matrix4x4 glView, Matrix4x4 glProjection, ViewFrustum frustum, int width, int height, float fov, bool ortho, float orthoSize)
    {
        this.position = position; this.rotation = rotation; this.glView = glView; this.glProjection = glProjection;
        this.frustum = frustum; this.width = width; this.height = height; fieldOfView = fov; orthographic = ortho; orthographicSize = orthoSize;
    }

    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);
    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);
}
