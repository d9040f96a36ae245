using System.Numerics;
using Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Camera = Engine.Camera;
using Color = Engine.Color;
using Material = Engine.Material;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;
using RlShader = Raylib_cs.Shader;
using RlTexture = Raylib_cs.Texture2D;
using RenderTexture = Engine.RenderTexture;

namespace Desktop.Rendering;

/// <summary>
/// Draws a world with raylib: every enabled camera by depth into the game image (or its target texture) with its
/// clear colour or sky gradient, lit meshes (one directional light plus ambient, colour, texture, emission), sprites,
/// particles, then the camera's image effects, then the user interface on top.
/// Conventions: the world is left-handed (+x right, +y up, +z forward); views are mirrored into GL's right-handed
/// space and triangle winding is reversed on upload, so pictures come out as the scene describes them.
/// </summary>
internal sealed unsafe class RaylibRenderer : IGraphicsBackend, IBatchDrawer, IDisposable
{
    private readonly World _world;
    private readonly GpuResources _gpu;
    private readonly FontCache _fonts;
    private readonly UiDrawList _ui = new();
    private readonly UiPainter _painter;
    private readonly List<Camera> _cameras = new();
    private readonly List<DrawItem> _transparent = new();
    private readonly List<Glow> _glows = new();
    private readonly MeshBatcher _batcher = new();
    private readonly Engine.Mesh _quad = MeshPrimitives.Get(PrimitiveType.Quad);
    // lit materials with a texture, and the far more common ones without (no texture read per pixel)
    private readonly LitProgram _litTextured = new(Shaders.LitFs), _litPlain = new(Shaders.LitPlainFs);
    // the joined batches: colours in the vertices
    private readonly LitProgram _batchLit = new(Shaders.BatchFs, Shaders.BatchLitVs), _batchGlow = new(Shaders.BatchFs, Shaders.BatchGlowVs);
    private RlShader _unlit, _blur, _batchUnlit;
    private RlMaterial _unlitMat, _batchUnlitMat;
    private int _unlitUv, _unlitEmission, _blurSizeLoc;
    private GpuRenderTarget? _screen;
    private GpuRenderTarget? _window;
    private bool _direct;
    private bool _modeLogged;
    private int _uiCodepointsVersion = -1;
    private bool _inTarget;
    private uint _boundTarget;

    public RaylibRenderer(World world, string? fontFile = null)
    {
        _world = world;
        _gpu = new GpuResources(world);
        _fonts = new FontCache(world, fontFile);
        _painter = new UiPainter(_gpu, _fonts);
        LoadShaders();
    }

    /// <summary>The game image of the last frame (Screen.Width × Screen.Height), when it was drawn into a texture of its
    /// own; null when it was drawn straight into the window (<see cref="DrewToWindow"/>).</summary>
    public RenderTexture2D? ScreenTarget => _direct ? null : _screen?.Target;

    /// <summary>The size of the window's back buffer in pixels, and whether the game image may be drawn straight into
    /// it when it is exactly that size (the host says; off while a run must read the picture after showing it).</summary>
    public (int Width, int Height) WindowPixels { get; set; }

    public bool MayDrawToWindow { get; set; }

    /// <summary>True when the last frame was drawn straight into the window's back buffer: it is already in place for
    /// the window to show, with no copy.</summary>
    public bool DrewToWindow => _direct;

    public FontCache Fonts => _fonts;

    private void LoadShaders()
    {
        _litTextured.Load();
        _litPlain.Load();
        _batchLit.Load();
        _batchGlow.Load();
        _batchUnlit = LoadShaderFromMemory(Shaders.BatchUnlitVs, Shaders.BatchFs);
        _batchUnlitMat = LoadMaterialDefault();
        _batchUnlitMat.Shader = _batchUnlit;
        _unlit = LoadShaderFromMemory(Shaders.UnlitVs, Shaders.UnlitFs);
        _blur = LoadShaderFromMemory(null, Shaders.BlurFs);
        _unlitUv = GetShaderLocation(_unlit, "uvRect");
        _unlitEmission = GetShaderLocation(_unlit, "emission");
        _blurSizeLoc = GetShaderLocation(_blur, "_BlurSize");
        _unlitMat = LoadMaterialDefault();
        _unlitMat.Shader = _unlit;
    }

    // ---- the frame -------------------------------------------------------------------------------------------

    /// <summary>Bytes the last <see cref="RenderFrame"/> allocated on this thread (target: none in steady state).</summary>
    public long LastFrameAllocatedBytes { get; private set; }

    /// <summary>GPU resources held now: the scene's mesh buffers, the batches' dynamic ones (at most one per colour drawn
    /// in a frame of the last few seconds), textures, render targets (the soak watches them stay flat).</summary>
    internal (int Meshes, int Batches, int Textures, int RenderTargets) GpuCounts => (_gpu.MeshCount, _batcher.GpuMeshCount, _gpu.TextureCount, GpuRenderTarget.LiveCount);

    public void RenderFrame(World world)
    {
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        _gpu.BeginFrame();
        _batcher.BeginFrame();
        _cameras.Clear();
        var all = Camera.AllCameras;
        for (int i = 0; i < all.Count; i++) if (all[i].IsActiveAndEnabled) _cameras.Add(all[i]);
        bool direct = CanDrawToWindow();
        if (direct != _direct || !_modeLogged)
            _world.Log.Info(direct ? "Game image: drawn straight into the window" : "Game image: drawn into a texture of its own, copied to the window");
        _direct = direct;
        _modeLogged = true;
        var screen = EnsureScreen();
        BeginTarget(screen.Target);
        ClearBackground(RlColor.Black);

        // by depth, keeping the enabling order among equals (insertion sort: no allocation, few cameras)
        for (int i = 1; i < _cameras.Count; i++)
        {
            var c = _cameras[i];
            int j = i - 1;
            while (j >= 0 && _cameras[j].Depth > c.Depth) { _cameras[j + 1] = _cameras[j]; j--; }
            _cameras[j + 1] = c;
        }
        for (int i = 0; i < _cameras.Count; i++) RenderCamera(_cameras[i]);

        DrawUserInterface(screen);
        EndTarget();
        world.GetGraphics().ProcessCaptures();
        _gpu.Evict();
        _batcher.Evict();
        LastFrameAllocatedBytes = GC.GetAllocatedBytesForCurrentThread() - allocated;
    }

    /// <summary>The game image goes straight into the window when it is the window's size and no camera reads back what
    /// is under it (an image effect over a camera that keeps the picture below): software GL then skips a pass over
    /// the picture and the copy to the window.</summary>
    private bool CanDrawToWindow()
    {
        if (!MayDrawToWindow || WindowPixels != (_world.Screen.Width, _world.Screen.Height)) return false;
        for (int i = 0; i < _cameras.Count; i++)
        {
            var c = _cameras[i];
            if (c.TargetTexture is null && c.ClearFlags is CameraClearFlags.Depth or CameraClearFlags.Nothing && ImageEffects.HasActive(c))
                return false;
        }
        return true;
    }

    private GpuRenderTarget EnsureScreen()
    {
        int w = Math.Max(1, _world.Screen.Width), h = Math.Max(1, _world.Screen.Height);
        if (_direct)
        {
            if (_window is null || _window.Width != w || _window.Height != h) _window = GpuRenderTarget.ForWindow(w, h);
            return _window;
        }
        if (_screen is null || _screen.Width != w || _screen.Height != h)
        {
            _screen?.Dispose();
            _screen = new GpuRenderTarget(w, h, true);
        }
        return _screen;
    }

    private void DrawUserInterface(GpuRenderTarget screen)
    {
        var es = _world.GetEventSystem();
        _fonts.Get(null);
        // Atlases take the characters measured since the last frame; a font's first atlas waits for this frame's texts,
        // so that it is built once.
        if (_fonts.RebuildIfNeeded(loadedOnly: true) || !ReferenceEquals(es.TextMeasurer, _fonts.Measurer)) es.TextMeasurer = _fonts.Measurer;
        _ui.Rebuild(_world);
        if (_ui.CodepointsVersion != _uiCodepointsVersion)
        {
            _uiCodepointsVersion = _ui.CodepointsVersion;
            _fonts.Want(_ui.Codepoints);
        }
        if (_fonts.RebuildIfNeeded())
        {
            es.TextMeasurer = _fonts.Measurer;
            _ui.Rebuild(_world);   // new glyphs: lay the texts out again with their real widths
        }
        if (_ui.Commands.Count == 0) return;
        BeginTarget(screen.Target);
        _painter.Draw(_ui, screen.Width, screen.Height);
    }

    /// <summary>Draws into <paramref name="target"/> from here on. The game image stays bound through the frame's
    /// cameras and user interface: each change of target costs the software rasteriser a whole pass over the picture,
    /// so drawing on into the bound one only resets the 2D state a new target starts with.</summary>
    private void BeginTarget(RenderTexture2D target)
    {
        if (_inTarget && _boundTarget == target.Id)
        {
            Rlgl.DrawRenderBatchActive();
            int w = target.Texture.Width, h = target.Texture.Height;
            Rlgl.Viewport(0, 0, w, h);
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.LoadIdentity();
            Rlgl.Ortho(0, w, h, 0, 0, 1);
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.LoadIdentity();
            return;
        }
        if (_inTarget) EndTextureMode();
        BeginTextureMode(target);
        _inTarget = true;
        _boundTarget = target.Id;
    }

    private void EndTarget()
    {
        if (!_inTarget) return;
        EndTextureMode();
        _inTarget = false;
        _boundTarget = 0;
    }

    // ---- cameras ---------------------------------------------------------------------------------------------

    public void RenderCamera(Camera camera)
    {
        if (!camera.IsAlive) return;
        var screen = EnsureScreen();
        var target = camera.TargetTexture is { } tt ? GpuResources.GetTarget(tt) : screen;
        var pr = camera.PixelRect;
        int pw = (int)pr.Width, ph = (int)pr.Height;
        if (pw <= 0 || ph <= 0) return;
        if (!ImageEffects.HasActive(camera))
        {
            DrawScene(camera, target, pr);
            camera.TargetTexture?.MarkWritten();
            return;
        }
        var src = RenderTexture.GetTemporary(pw, ph, 24);
        var dst = RenderTexture.GetTemporary(pw, ph, 0);
        try
        {
            var srcTarget = GpuResources.GetTarget(src);
            if (camera.ClearFlags is CameraClearFlags.Depth or CameraClearFlags.Nothing)
                Copy(target.Target.Texture, new Rectangle(pr.X, pr.Y, pw, ph), srcTarget, new Rectangle(0, 0, pw, ph), null);
            DrawScene(camera, srcTarget, new PixelRect(0, 0, pw, ph));
            src.MarkWritten();
            ImageEffects.Run(camera, src, dst);
            var d = GpuResources.GetTarget(dst);
            Copy(d.Target.Texture, new Rectangle(0, 0, pw, ph), target, new Rectangle(pr.X, pr.Y, pw, ph), null);
            camera.TargetTexture?.MarkWritten();
        }
        finally
        {
            RenderTexture.ReleaseTemporary(src);
            RenderTexture.ReleaseTemporary(dst);
        }
    }

    /// <summary>Draws the camera's view into <paramref name="vp"/> (pixels from the bottom-left) of the target.</summary>
    private void DrawScene(Camera cam, GpuRenderTarget target, PixelRect vp)
    {
        BeginTarget(target.Target);
        int x = (int)vp.X, y = (int)vp.Y, w = (int)vp.Width, h = (int)vp.Height;
        bool partial = x != 0 || y != 0 || w != target.Width || h != target.Height;
        Rlgl.Viewport(x, y, w, h);
        if (partial) { Rlgl.EnableScissorTest(); Rlgl.Scissor(x, y, w, h); }
        switch (cam.ClearFlags)
        {
            case CameraClearFlags.Skybox:
                // the sky's gradient is drawn after the opaque surfaces, only where none covers it
                ClearBackground(ToRl(cam.SkyHorizonColor));
                break;
            case CameraClearFlags.SolidColor:
                ClearBackground(ToRl(cam.BackgroundColor));
                break;
            case CameraClearFlags.Depth:
                Rlgl.DrawRenderBatchActive();
                if (!GlNative.ClearDepth()) ClearBackground(ToRl(cam.BackgroundColor));
                break;
        }
        Draw3D(cam, w, h, cam.ClearFlags == CameraClearFlags.Skybox ? new SkyArea(target.Width, target.Height, vp) : null);
        if (partial) Rlgl.DisableScissorTest();
    }

    /// <summary>Where a camera's sky gradient goes: the whole target, seen through the camera's viewport.</summary>
    private readonly record struct SkyArea(int TargetWidth, int TargetHeight, PixelRect Viewport);

    /// <summary>The sky gradient (top colour at the target's top, horizon colour at its bottom) as a quad at the far
    /// plane: the depth test leaves it only the pixels no opaque surface has taken, so it costs no full-screen layer.</summary>
    private static void DrawSky(Camera cam, SkyArea sky)
    {
        var vp = sky.Viewport;
        float x0 = -vp.X / vp.Width * 2 - 1, x1 = (sky.TargetWidth - vp.X) / vp.Width * 2 - 1;
        float y0 = -vp.Y / vp.Height * 2 - 1, y1 = (sky.TargetHeight - vp.Y) / vp.Height * 2 - 1;
        const float z = 0.99999f;
        var top = ToRl(cam.SkyTopColor);
        var horizon = ToRl(cam.SkyHorizonColor);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableDepthMask();
        Rlgl.DisableColorBlend();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(0);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(horizon.R, horizon.G, horizon.B, horizon.A);
        Rlgl.Vertex3f(x0, y0, z);
        Rlgl.Vertex3f(x1, y0, z);
        Rlgl.Color4ub(top.R, top.G, top.B, top.A);
        Rlgl.Vertex3f(x1, y1, z);
        Rlgl.Vertex3f(x0, y1, z);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableColorBlend();
        Rlgl.EnableDepthMask();
    }

    private void Draw3D(Camera cam, int w, int h, SkyArea? sky)
    {
        Rlgl.DrawRenderBatchActive();
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(Projection(cam, w, h));
        // world → camera (x right, y up, z forward), then z mirrored into GL's view space (looking down −z)
        var view = cam.WorldToCameraMatrix * Matrix4x4.CreateScale(1, 1, -1);
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();

        _viewScale = new ViewScale(cam, h);
        var (lightDir, lightColor) = RenderSettings.EffectiveLight();
        var amb = RenderSettings.AmbientLight;
        var camPos = cam.Transform.Position;
        var light = new Vector3(lightColor.r, lightColor.g, lightColor.b);
        _litTextured.SetFrame(lightDir, light, new Vector3(amb.r, amb.g, amb.b), camPos);
        _litPlain.SetFrame(lightDir, light, new Vector3(amb.r, amb.g, amb.b), camPos);
        _batchLit.SetFrame(lightDir, light, new Vector3(amb.r, amb.g, amb.b), camPos);
        _batchGlow.SetFrame(lightDir, light, new Vector3(amb.r, amb.g, amb.b), camPos);

        _transparent.Clear();
        _glows.Clear();
        // opaque surfaces replace what is behind them: no blending (the software rasteriser then skips reading the
        // colour buffer for every pixel)
        Rlgl.DisableColorBlend();
        var frustum = new ViewFrustum(Matrix4x4.Multiply(Projection(cam, w, h), Matrix4x4.Transpose(view)));
        var renderers = Renderer.GetEnabled(_world);
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.IsActiveAndEnabled || !cam.DrawsLayer(r.SceneObject.Layer)) continue;
            // meshes wholly outside the view cost the rasteriser their vertices all the same: left out here
            if (r is not SpriteRenderer && !frustum.MayContain(r.Bounds)) continue;
            switch (r)
            {
                case SpriteRenderer sr:
                    _transparent.Add(new DrawItem(sr, null, Vector3.DistanceSquared(camPos, sr.Transform.Position)));
                    break;
                case MeshRenderer mr when mr.GetComponent<MeshFilter>()?.SharedMesh is { } mesh:
                    DrawMeshRenderer(mr, mesh, camPos);
                    break;
                case SkinnedMeshRenderer smr when smr.SharedMesh is { } mesh:
                    DrawMeshRenderer(smr, mesh, camPos);
                    break;
            }
        }

        _batcher.Flush(this);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        if (sky is { } area)
        {
            DrawSky(cam, area);
            Rlgl.SetMatrixProjection(Projection(cam, w, h));
            Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        }

        if (_transparent.Count > 0)
        {
            _transparent.Sort(DrawItem.FarFirst);
            Rlgl.DisableDepthMask();
            for (int i = 0; i < _transparent.Count; i++)
            {
                var it = _transparent[i];
                if (it.Renderer is SpriteRenderer sr) DrawSprite(sr);
                else if (it.Material is not null) DrawMeshWith(it.Renderer, it.Mesh!, it.Material);
            }
            Rlgl.EnableDepthMask();
        }

        DrawBillboards(cam);

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelView);
        Rlgl.DisableDepthTest();
    }

    private static Matrix4x4 Projection(Camera cam, int w, int h)
    {
        float aspect = cam.Aspect;
        float n = Math.Max(1e-4f, cam.NearClipPlane), f = Math.Max(n + 1e-3f, cam.FarClipPlane);
        if (cam.Orthographic)
        {
            float t = cam.OrthographicSize, r = t * aspect;
            return new Matrix4x4(
                1 / r, 0, 0, 0,
                0, 1 / t, 0, 0,
                0, 0, -2 / (f - n), -(f + n) / (f - n),
                0, 0, 0, 1);
        }
        float fy = 1 / MathF.Tan(Math.Clamp(cam.FieldOfView, 0.01f, 179.9f) * 0.5f * MathEx.Deg2Rad);
        return new Matrix4x4(
            fy / aspect, 0, 0, 0,
            0, fy, 0, 0,
            0, 0, (f + n) / (n - f), 2 * f * n / (n - f),
            0, 0, -1, 0);
    }

    // a mesh with a coarse stand-in is drawn as that when its thinnest part is under this many pixels in radius: at
    // ten sides the outline of such a part strays from a true circle by under a pixel
    private const float CoarseBelowPixels = 12f;

    // the camera being drawn, as the choice of detail sees it
    private ViewScale _viewScale;

    /// <summary>The mesh to draw for <paramref name="r"/>: its coarse stand-in when it looks small on screen.</summary>
    private Engine.Mesh ChooseDetail(Renderer r, Engine.Mesh mesh) =>
        mesh.Coarse is { IsReleased: false } coarse && _viewScale.ThinnestRadiusPixels(r.Transform.LocalToWorld, mesh.Bounds) < CoarseBelowPixels
            ? coarse : mesh;

    private void DrawMeshRenderer(Renderer r, Engine.Mesh mesh, Vector3 camPos)
    {
        mesh = ChooseDetail(r, mesh);
        var mats = r.SharedMaterials;
        if (mats.Length == 0) { DrawMeshWith(r, mesh, null, batch: true); return; }
        for (int m = 0; m < mats.Length; m++)
        {
            var mat = mats[m];
            if (mat is not null && (mat.RenderQueueTransparent || mat.Color.a < 0.999f))
                _transparent.Add(new DrawItem(r, mat, Vector3.DistanceSquared(camPos, r.Bounds.center), mesh));
            else DrawMeshWith(r, mesh, mat, batch: true);
        }
    }

    private void DrawMeshWith(Renderer r, Engine.Mesh mesh, Material? mat, bool batch = false)
    {
        var color = mat?.Color ?? Color.White;
        var emission = Vector3.Zero;
        if (mat is not null && mat.IsKeywordEnabled("_EMISSION"))
        {
            var e = mat.GetColor("_EmissionColor");
            emission = new Vector3(e.r, e.g, e.b);
            if (emission.LengthSquared() > 0.0004f)
            {
                var b = r.Bounds;
                _glows.Add(new Glow(b.center, b.extents.Length() * 2.4f, new Color(e.r, e.g, e.b, 1)));
            }
        }
        bool unlit = mat is not null && (mat.Shader is "Unlit" or "Sprite" or "UI" or "Particles");
        // opaque, flat-coloured and small: joined with the others of its shader, drawn at the end of the opaque pass
        if (batch && mat?.MainTexture is null
            && _batcher.TryAdd(mesh, r.Transform.LocalToWorld, ToRl(color), unlit, this, emission)) return;
        if (!_gpu.TryGetMesh(mesh, out var gpu)) return;
        var tex = _gpu.GetTexture(mat?.MainTexture);
        var lit = mat?.MainTexture is null ? _litPlain : _litTextured;
        DrawShaded(gpu, ToRl(color), tex, emission, unlit ? null : lit, Matrix4x4.Transpose(r.Transform.LocalToWorld));
    }

    /// <summary>One joined batch of flat-coloured meshes, already in world space, their colours in the vertices.</summary>
    void IBatchDrawer.DrawBatch(Raylib_cs.Mesh mesh, ReadOnlySpan<uint> colors, ReadOnlySpan<float> emission, BatchShader shader) =>
        DrawMesh(mesh, shader switch
        {
            BatchShader.Unlit => _batchUnlitMat,
            BatchShader.Glowing => _batchGlow.Material,
            _ => _batchLit.Material,
        }, Matrix4x4.Identity);

    /// <summary>Draws a mesh with the unlit program (<paramref name="lit"/> null) or a lit one, in a colour and texture.</summary>
    private void DrawShaded(Raylib_cs.Mesh mesh, RlColor color, RlTexture tex, Vector3 emission, LitProgram? lit, Matrix4x4 model)
    {
        if (lit is null)
        {
            _unlitMat.Maps[(int)MaterialMapIndex.Albedo].Color = color;
            _unlitMat.Maps[(int)MaterialMapIndex.Albedo].Texture = tex;
            SetVec4(_unlit, _unlitUv, new Vector4(0, 0, 1, 1));
            SetVec3(_unlit, _unlitEmission, emission);
            DrawMesh(mesh, _unlitMat, model);
        }
        else
        {
            lit.Material.Maps[(int)MaterialMapIndex.Albedo].Color = color;
            lit.Material.Maps[(int)MaterialMapIndex.Albedo].Texture = tex;
            lit.SetEmission(emission);
            DrawMesh(mesh, lit.Material, model);
        }
    }

    private void DrawSprite(SpriteRenderer sr)
    {
        if (!_gpu.TryGetMesh(_quad, out var gpu)) return;
        Engine.Texture2D? tex = null;
        var uv = new Vector4(0, 0, 1, 1);
        var offset = Vector2.Zero;
        if (sr.Sprite is Sprite s)
        {
            tex = s.Texture;
            var rc = s.Rect;
            uv = new Vector4(rc.X / tex.Width, rc.Y / tex.Height, rc.Width / tex.Width, rc.Height / tex.Height);
            offset = new Vector2(0.5f - s.Pivot.X, 0.5f - s.Pivot.Y) * sr.Size;
        }
        else if (sr.Sprite is Engine.Texture2D t) tex = t;
        if (sr.FlipX) uv = new Vector4(uv.X + uv.Z, uv.Y, -uv.Z, uv.W);
        if (sr.FlipY) uv = new Vector4(uv.X, uv.Y + uv.W, uv.Z, -uv.W);
        var color = sr.Color;
        var mat = sr.SharedMaterial;
        if (mat is not null) color *= mat.Color;
        // the quad faces −z; a sprite is seen from the front by a camera looking along +z, and from behind too
        var model = Matrix4x4.CreateScale(sr.Size.X, sr.Size.Y, 1) * Matrix4x4.CreateTranslation(offset.X, offset.Y, 0) * sr.Transform.LocalToWorld;
        _unlitMat.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(color);
        _unlitMat.Maps[(int)MaterialMapIndex.Albedo].Texture = _gpu.GetTexture(tex);
        SetVec4(_unlit, _unlitUv, uv);
        SetVec3(_unlit, _unlitEmission, Vector3.Zero);
        Rlgl.DisableBackfaceCulling();
        DrawMesh(gpu, _unlitMat, Matrix4x4.Transpose(model));
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Particles and the glow around emissive surfaces: camera-facing quads.</summary>
    private void DrawBillboards(Camera cam)
    {
        var right = cam.Transform.Right;
        var up = cam.Transform.Up;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();

        if (_glows.Count > 0)
        {
            BeginBlendMode(BlendMode.Additive);
            for (int i = 0; i < _glows.Count; i++)
            {
                var g = _glows[i];
                var c = new Color(g.Color.r * 0.45f, g.Color.g * 0.45f, g.Color.b * 0.45f, 1);
                Quad(_gpu.Dot.Id, g.Center, right, up, g.Size, 0, c);
            }
            Rlgl.SetTexture(0);
            EndBlendMode();
        }

        var systems = _world.GetParticleSimulation().Systems;
        for (int s = 0; s < systems.Count; s++)
        {
            var ps = systems[s];
            if (ps.ParticleCount == 0 || !ps.IsActiveAndEnabled || !cam.DrawsLayer(ps.SceneObject.Layer)) continue;
            BeginBlendMode(ps.Additive ? BlendMode.Additive : BlendMode.Alpha);
            uint texId = ps.RoundParticles ? _gpu.Dot.Id : _gpu.White.Id;
            var parts = ps.Particles;
            for (int i = 0; i < parts.Length; i++)
            {
                ref readonly var p = ref parts[i];
                Quad(texId, p.Position, right, up, ps.SizeOf(p), p.Rotation, p.Color);
            }
            Rlgl.SetTexture(0);
            EndBlendMode();
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    private static void Quad(uint texture, Vector3 c, Vector3 right, Vector3 up, float size, float rotationDeg, Color color)
    {
        float h = size * 0.5f;
        Vector3 r = right * h, u = up * h;
        if (rotationDeg != 0)
        {
            float a = rotationDeg * MathEx.Deg2Rad, cs = MathF.Cos(a), sn = MathF.Sin(a);
            (r, u) = (r * cs + u * sn, u * cs - r * sn);
        }
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture);   // before Begin (opens a batch entry) and after it (a mode change resets the texture)
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.SetTexture(texture);
        Rlgl.Color4ub(TextureReadback.ToByte(color.r), TextureReadback.ToByte(color.g), TextureReadback.ToByte(color.b), TextureReadback.ToByte(color.a));
        Vertex(c - r + u, 0, 0);
        Vertex(c - r - u, 0, 1);
        Vertex(c + r - u, 1, 1);
        Vertex(c + r + u, 1, 0);
        Rlgl.End();
    }

    private static void Vertex(Vector3 p, float u, float v) { Rlgl.TexCoord2f(u, v); Rlgl.Vertex3f(p.X, p.Y, p.Z); }

    // ---- blits and read-back ---------------------------------------------------------------------------------

    public void Blit(RenderTexture source, RenderTexture? destination, Material? material)
    {
        var src = GpuResources.GetTarget(source);
        var dst = destination is null ? EnsureScreen() : GpuResources.GetTarget(destination);
        Copy(src.Target.Texture, new Rectangle(0, 0, src.Width, src.Height), dst, new Rectangle(0, 0, dst.Width, dst.Height), material);
    }

    /// <summary>Draws a region (pixels from the bottom-left) of a render-target texture into a region of a target,
    /// replacing what is there (no blending), through the material's shader when it has one this renderer knows.</summary>
    private void Copy(RlTexture src, Rectangle srcRect, GpuRenderTarget dst, Rectangle dstRect, Material? material)
    {
        BeginTarget(dst.Target);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        bool shaded = material is not null && material.Shader == "Blur";
        if (shaded)
        {
            BeginShaderMode(_blur);
            float size = material!.GetFloat("_BlurSize");
            if (_blurSizeLoc >= 0) SetShaderValue(_blur, _blurSizeLoc, &size, ShaderUniformDataType.Float);
        }
        // render-target pictures are stored bottom row first: a negative source height keeps them upright
        var from = new Rectangle(srcRect.X, srcRect.Y, srcRect.Width, -srcRect.Height);
        var to = new Rectangle(dstRect.X, dst.Height - dstRect.Y - dstRect.Height, dstRect.Width, dstRect.Height);
        DrawTexturePro(src, from, to, Vector2.Zero, 0, ToRl(material?.Color ?? Color.White));
        if (shaded) EndShaderMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        EndTarget();
    }

    public bool ReadPixels(RenderTexture? source, PixelRect rect, Engine.Texture2D destination, int destX, int destY)
    {
        var target = source is null ? EnsureScreen() : GpuResources.GetTarget(source);
        EndTarget();
        int x0 = (int)rect.X, y0 = (int)rect.Y, w = (int)rect.Width, h = (int)rect.Height;
        if (x0 < 0 || y0 < 0 || x0 + w > target.Width || y0 + h > target.Height)
            _world.Log.Diagnostic($"Reading pixels {rect} outside a {target.Width}x{target.Height} picture; only the inside is read", LogLevel.Error);
        // the window's back buffer holds the frame just drawn until the window shows it; it reads back top row first
        var img = target.IsWindow ? LoadImageFromScreen() : LoadImageFromTexture(target.Target.Texture);
        try
        {
            if (img.Data == null || img.Format != PixelFormat.UncompressedR8G8B8A8 || img.Width != target.Width || img.Height != target.Height) return false;
            var px = (byte*)img.Data;
            // the screen is shown opaque: translucent surfaces drawn over it leave less than full alpha in the game
            // image, which the window ignores, so a read of the screen is opaque too (a picture of what is shown)
            bool opaque = source is null;
            // a render target reads back bottom row first, the same order as engine textures
            for (int j = 0; j < h; j++)
            {
                int sy = y0 + j, dy = destY + j;
                if (sy < 0 || sy >= target.Height || dy < 0 || dy >= destination.Height) continue;
                int row = target.IsWindow ? target.Height - 1 - sy : sy;
                for (int i = 0; i < w; i++)
                {
                    int sx = x0 + i, dx = destX + i;
                    if (sx < 0 || sx >= target.Width || dx < 0 || dx >= destination.Width) continue;
                    byte* p = px + (row * target.Width + sx) * 4;
                    destination.SetPixel(dx, dy, new Color(p[0] / 255f, p[1] / 255f, p[2] / 255f, opaque ? 1f : p[3] / 255f));
                }
            }
            return true;
        }
        finally { UnloadImage(img); }
    }

    // ---- helpers ---------------------------------------------------------------------------------------------

    public static RlColor ToRl(Color c) => new(TextureReadback.ToByte(c.r), TextureReadback.ToByte(c.g), TextureReadback.ToByte(c.b), TextureReadback.ToByte(c.a));

    private static void SetVec3(RlShader s, int loc, Vector3 v) { if (loc >= 0) SetShaderValue(s, loc, &v, ShaderUniformDataType.Vec3); }

    private static void SetVec4(RlShader s, int loc, Vector4 v) { if (loc >= 0) SetShaderValue(s, loc, &v, ShaderUniformDataType.Vec4); }

    private readonly record struct Glow(Vector3 Center, float Size, Color Color);

    private readonly struct DrawItem
    {
        public DrawItem(Renderer renderer, Material? material, float distanceSq, Engine.Mesh? mesh = null)
        {
            Renderer = renderer; Material = material; DistanceSq = distanceSq; Mesh = mesh;
        }

        public Renderer Renderer { get; }
        public Material? Material { get; }
        public Engine.Mesh? Mesh { get; }
        public float DistanceSq { get; }

        /// <summary>By sorting order, then far to near. A comparison rather than a comparer: sorting a list with a
        /// comparer makes a new delegate every call.</summary>
        public static readonly Comparison<DrawItem> FarFirst = (a, b) =>
        {
            int o = a.Renderer.SortingOrder.CompareTo(b.Renderer.SortingOrder);
            return o != 0 ? o : b.DistanceSq.CompareTo(a.DistanceSq);
        };
    }

    public void Dispose()
    {
        EndTarget();
        _fonts.Dispose();
        _batcher.Dispose();
        _gpu.Dispose();
        _screen?.Dispose();
        _litTextured.Dispose();
        _litPlain.Dispose();
        _batchLit.Dispose();
        _batchGlow.Dispose();
        MemFree(_unlitMat.Maps);
        MemFree(_batchUnlitMat.Maps);
        UnloadShader(_unlit);
        UnloadShader(_batchUnlit);
        UnloadShader(_blur);
    }

    /// <summary>One lit shader program (per-vertex lighting, the single meshes' or the batches', with a pixel stage)
    /// and its material.</summary>
    private sealed class LitProgram : IDisposable
    {
        private readonly string _fragment, _vertex;
        private RlShader _shader;
        private int _light, _lightColor, _ambient, _emission, _uv, _view;
        public RlMaterial Material;

        public LitProgram(string fragment, string vertex = Shaders.LitVs)
        {
            _fragment = fragment;
            _vertex = vertex;
        }

        public void Load()
        {
            _shader = LoadShaderFromMemory(_vertex, _fragment);
            _light = GetShaderLocation(_shader, "lightDir");
            _lightColor = GetShaderLocation(_shader, "lightColor");
            _ambient = GetShaderLocation(_shader, "ambient");
            _emission = GetShaderLocation(_shader, "emission");
            _uv = GetShaderLocation(_shader, "uvRect");
            _view = GetShaderLocation(_shader, "viewPos");
            Material = LoadMaterialDefault();
            Material.Shader = _shader;
        }

        public void SetFrame(Vector3 lightDir, Vector3 lightColor, Vector3 ambient, Vector3 viewPos)
        {
            SetVec3(_shader, _light, lightDir);
            SetVec3(_shader, _lightColor, lightColor);
            SetVec3(_shader, _ambient, ambient);
            SetVec3(_shader, _view, viewPos);
            SetVec4(_shader, _uv, new Vector4(0, 0, 1, 1));
        }

        public void SetEmission(Vector3 emission) => SetVec3(_shader, _emission, emission);

        public void Dispose()
        {
            MemFree(Material.Maps);
            UnloadShader(_shader);
        }
    }
}

/// <summary>How big things look through a camera: pixels per unit at a given depth.</summary>
internal readonly struct ViewScale
{
    private readonly Vector3 _position, _forward;
    private readonly float _pixelsPerUnit;
    private readonly bool _orthographic;

    public ViewScale(Vector3 position, Vector3 forward, float pixelsPerUnit, bool orthographic)
    {
        _position = position;
        _forward = forward;
        _pixelsPerUnit = pixelsPerUnit;
        _orthographic = orthographic;
    }

    /// <summary>A camera drawn into a viewport <paramref name="viewportHeight"/> pixels high.</summary>
    public ViewScale(Camera cam, int viewportHeight) : this(cam.Transform.Position, cam.Transform.Forward,
        cam.Orthographic
            ? viewportHeight / (2 * Math.Max(1e-4f, cam.OrthographicSize))
            : viewportHeight / (2 * MathF.Tan(Math.Clamp(cam.FieldOfView, 0.01f, 179.9f) * 0.5f * MathEx.Deg2Rad)),
        cam.Orthographic)
    {
    }

    /// <summary>Half the thinnest of a mesh's three axes (its local box <paramref name="bounds"/> placed by
    /// <paramref name="localToWorld"/>), in pixels on screen at the depth of its centre: a limb's radius, not its
    /// length. Infinite for a mesh at or behind the eye (near enough to be big) or with no extent.</summary>
    public float ThinnestRadiusPixels(in Matrix4x4 localToWorld, Bounds bounds)
    {
        var e = bounds.extents;
        float thinnest = float.PositiveInfinity;
        if (e.X > 0) thinnest = Math.Min(thinnest, e.X * new Vector3(localToWorld.M11, localToWorld.M12, localToWorld.M13).Length());
        if (e.Y > 0) thinnest = Math.Min(thinnest, e.Y * new Vector3(localToWorld.M21, localToWorld.M22, localToWorld.M23).Length());
        if (e.Z > 0) thinnest = Math.Min(thinnest, e.Z * new Vector3(localToWorld.M31, localToWorld.M32, localToWorld.M33).Length());
        if (float.IsPositiveInfinity(thinnest)) return thinnest;
        float pixels = thinnest * _pixelsPerUnit;
        if (_orthographic) return pixels;
        float depth = Vector3.Dot(Vector3.Transform(bounds.center, localToWorld) - _position, _forward);
        return depth <= 1e-3f ? float.PositiveInfinity : pixels / depth;
    }
}

/// <summary>The six planes of a camera's view volume, from its clip matrix (column vectors: clip = m · world), for
/// leaving out what lies wholly outside.</summary>
internal readonly struct ViewFrustum
{
    private readonly Vector4 _left, _right, _bottom, _top, _near, _far;

    public ViewFrustum(Matrix4x4 m)
    {
        var r1 = new Vector4(m.M11, m.M12, m.M13, m.M14);
        var r2 = new Vector4(m.M21, m.M22, m.M23, m.M24);
        var r3 = new Vector4(m.M31, m.M32, m.M33, m.M34);
        var r4 = new Vector4(m.M41, m.M42, m.M43, m.M44);
        _left = r4 + r1; _right = r4 - r1;
        _bottom = r4 + r2; _top = r4 - r2;
        _near = r4 + r3; _far = r4 - r3;
    }

    /// <summary>False only when the box lies wholly on the outer side of one plane (a box near a corner may still be
    /// kept: that only costs a draw).</summary>
    public bool MayContain(Bounds b) =>
        Inside(_left, b) && Inside(_right, b) && Inside(_bottom, b) && Inside(_top, b) && Inside(_near, b) && Inside(_far, b);

    private static bool Inside(Vector4 plane, Bounds b)
    {
        var n = new Vector3(plane.X, plane.Y, plane.Z);
        float reach = MathF.Abs(n.X) * b.extents.X + MathF.Abs(n.Y) * b.extents.Y + MathF.Abs(n.Z) * b.extents.Z;
        return Vector3.Dot(n, b.center) + plane.W + reach >= 0;
    }
}
