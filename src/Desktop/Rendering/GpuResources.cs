using System.Numerics;
using System.Runtime.InteropServices;
using Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;
using RlTexture = Raylib_cs.Texture2D;

namespace Desktop.Rendering;

/// <summary>The GPU side of a render-texture handle.</summary>
internal sealed class GpuRenderTarget : IDisposable
{
    private GpuRenderTarget(int width, int height)
    {
        // the window's own back buffer: framebuffer 0, no texture to sample
        Target = new RenderTexture2D { Id = 0, Texture = new RlTexture { Width = width, Height = height } };
        Width = width;
        Height = height;
        IsWindow = true;
    }

    /// <summary>The window's back buffer as a target of <paramref name="width"/> × <paramref name="height"/> (its size).
    /// Nothing to free, and not counted among the render targets.</summary>
    public static GpuRenderTarget ForWindow(int width, int height) => new(width, height);

    /// <summary>True for the window's back buffer, which has no texture to read from.</summary>
    public bool IsWindow { get; }

    public GpuRenderTarget(int width, int height, bool bilinear)
    {
        Target = LoadRenderTexture(width, height);
        SetTextureFilter(Target.Texture, bilinear ? TextureFilter.Bilinear : TextureFilter.Point);
        SetTextureWrap(Target.Texture, TextureWrap.Clamp);
        Width = width;
        Height = height;
        Interlocked.Increment(ref _live);
    }

    private static int _live;

    /// <summary>Render targets made and not yet freed, in this process.</summary>
    public static int LiveCount => Volatile.Read(ref _live);

    public RenderTexture2D Target { get; }

    public int Width { get; }

    public int Height { get; }

    public bool Disposed { get; private set; }

    public void Dispose()
    {
        if (Disposed) return;
        Disposed = true;
        if (IsWindow) return;
        Interlocked.Decrement(ref _live);
        if (IsWindowReady()) UnloadRenderTexture(Target);
    }
}

/// <summary>Engine meshes and textures uploaded to the GPU, re-uploaded when they change and freed when unused.</summary>
internal sealed unsafe class GpuResources : IDisposable
{
    private sealed class MeshEntry
    {
        public RlMesh Gpu;
        public int Version = -1;
        public int Vertices;
        public int Triangles;
        public int LastUsed;
        public bool Valid;
    }

    private sealed class TextureEntry
    {
        public RlTexture Gpu;
        public int Version = -1;
        public int LastUsed;
        public bool FromFile;
    }

    private const int EvictAfterFrames = 600;
    private readonly Dictionary<Engine.Mesh, MeshEntry> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Engine.Texture2D, TextureEntry> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly List<Engine.Mesh> _evictMeshes = new();
    private readonly List<Engine.Texture2D> _evictTextures = new();
    private readonly HashSet<Engine.Mesh> _tooBig = new(ReferenceEqualityComparer.Instance);
    private readonly World _world;
    private float[] _pos = Array.Empty<float>(), _nrm = Array.Empty<float>(), _uv = Array.Empty<float>();
    private ushort[] _idx = Array.Empty<ushort>();
    private byte[] _pixels = Array.Empty<byte>();
    private int _frame;

    public GpuResources(World world)
    {
        _world = world;
        var img = GenImageColor(1, 1, RlColor.White);
        White = LoadTextureFromImage(img);
        UnloadImage(img);
        Dot = MakeDot(64);
    }

    /// <summary>A 1 × 1 white texture (flat colour).</summary>
    public RlTexture White { get; }

    /// <summary>A soft round dot (particles and glows).</summary>
    public RlTexture Dot { get; }

    private static RlTexture MakeDot(int size)
    {
        var img = GenImageColor(size, size, RlColor.Blank);
        var px = (RlColor*)img.Data;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f) / size * 2 - 1, dy = (y + 0.5f) / size * 2 - 1;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float a = Math.Clamp(1 - d, 0, 1);
                a = a * a * (3 - 2 * a);
                px[y * size + x] = new RlColor((byte)255, (byte)255, (byte)255, (byte)(a * 255));
            }
        var tex = LoadTextureFromImage(img);
        UnloadImage(img);
        SetTextureFilter(tex, TextureFilter.Bilinear);
        return tex;
    }

    public void BeginFrame() => _frame++;

    /// <summary>The uploaded mesh, or false when it cannot be drawn (empty, released, too many vertices).</summary>
    public bool TryGetMesh(Engine.Mesh mesh, out RlMesh gpu)
    {
        gpu = default;
        if (mesh.IsReleased || mesh.VertexCount < 3 || mesh.Triangles.Length < 3) return false;
        if (!_meshes.TryGetValue(mesh, out var e)) _meshes[mesh] = e = new MeshEntry();
        e.LastUsed = _frame;
        if (e.Version != mesh.Version)
        {
            if (mesh.VertexCount > ushort.MaxValue)
            {
                if (_tooBig.Add(mesh)) _world.Log.Diagnostic($"Mesh '{mesh.Name}' has {mesh.VertexCount} vertices; at most 65535 can be drawn", LogLevel.Warning);
                return false;
            }
            Upload(mesh, e);
        }
        gpu = e.Gpu;
        return e.Valid;
    }

    private void Upload(Engine.Mesh mesh, MeshEntry e)
    {
        int vc = mesh.VertexCount;
        int tc = mesh.Triangles.Length / 3;
        Fill(mesh, vc, tc);
        if (e.Valid && e.Vertices == vc && e.Triangles == tc)
        {
            fixed (float* p = _pos) UpdateMeshBuffer(e.Gpu, RlMesh.VboIdIndexVertices, p, vc * 12, 0);
            fixed (float* p = _nrm) UpdateMeshBuffer(e.Gpu, RlMesh.VboIdIndexNormals, p, vc * 12, 0);
            fixed (float* p = _uv) UpdateMeshBuffer(e.Gpu, RlMesh.VboIdIndexTexCoords, p, vc * 8, 0);
            fixed (ushort* p = _idx) UpdateMeshBuffer(e.Gpu, RlMesh.VboIdIndexIndices, p, tc * 6, 0);
        }
        else
        {
            if (e.Valid) UnloadMesh(e.Gpu);
            var m = new RlMesh { VertexCount = vc, TriangleCount = tc };
            m.AllocVertices();
            m.AllocNormals();
            m.AllocTexCoords();
            m.AllocIndices();
            new Span<float>(_pos, 0, vc * 3).CopyTo(new Span<float>(m.Vertices, vc * 3));
            new Span<float>(_nrm, 0, vc * 3).CopyTo(new Span<float>(m.Normals, vc * 3));
            new Span<float>(_uv, 0, vc * 2).CopyTo(new Span<float>(m.TexCoords, vc * 2));
            new Span<ushort>(_idx, 0, tc * 3).CopyTo(new Span<ushort>(m.Indices, tc * 3));
            UploadMesh(ref m, true);
            e.Gpu = m;
            e.Valid = true;
            e.Vertices = vc;
            e.Triangles = tc;
        }
        e.Version = mesh.Version;
    }

    /// <summary>Copies the mesh into the upload buffers. The world is left-handed and the picture is mirrored into GL's
    /// right-handed view, so each triangle's winding is reversed here to stay front-facing.</summary>
    private void Fill(Engine.Mesh mesh, int vc, int tc)
    {
        Grow(ref _pos, vc * 3);
        Grow(ref _nrm, vc * 3);
        Grow(ref _uv, vc * 2);
        if (_idx.Length < tc * 3) _idx = new ushort[Math.Max(tc * 3, _idx.Length * 2)];
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var uv = mesh.UV;
        var tri = mesh.Triangles;
        for (int i = 0; i < vc; i++)
        {
            _pos[i * 3] = v[i].X; _pos[i * 3 + 1] = v[i].Y; _pos[i * 3 + 2] = v[i].Z;
            var u = i < uv.Length ? uv[i] : Vector2.Zero;
            _uv[i * 2] = u.X; _uv[i * 2 + 1] = u.Y;
        }
        bool haveNormals = n.Length == vc;
        if (haveNormals)
        {
            for (int i = 0; i < vc; i++) { _nrm[i * 3] = n[i].X; _nrm[i * 3 + 1] = n[i].Y; _nrm[i * 3 + 2] = n[i].Z; }
        }
        else Array.Clear(_nrm, 0, vc * 3);
        for (int t = 0; t < tc; t++)
        {
            int a = tri[t * 3], b = tri[t * 3 + 1], c = tri[t * 3 + 2];
            if ((uint)a >= (uint)vc || (uint)b >= (uint)vc || (uint)c >= (uint)vc) { a = b = c = 0; }
            _idx[t * 3] = (ushort)a; _idx[t * 3 + 1] = (ushort)c; _idx[t * 3 + 2] = (ushort)b;
            if (!haveNormals)
            {
                var fn = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
                AddNormal(a, fn); AddNormal(b, fn); AddNormal(c, fn);
            }
        }
        if (!haveNormals)
            for (int i = 0; i < vc; i++)
            {
                var nn = MathEx.SafeNormalize(new Vector3(_nrm[i * 3], _nrm[i * 3 + 1], _nrm[i * 3 + 2]));
                _nrm[i * 3] = nn.X; _nrm[i * 3 + 1] = nn.Y; _nrm[i * 3 + 2] = nn.Z;
            }
    }

    private void AddNormal(int k, Vector3 fn) { _nrm[k * 3] += fn.X; _nrm[k * 3 + 1] += fn.Y; _nrm[k * 3 + 2] += fn.Z; }

    private static void Grow(ref float[] a, int n) { if (a.Length < n) a = new float[Math.Max(n, a.Length * 2)]; }

    /// <summary>The uploaded picture (white when it has none that can be loaded).</summary>
    public RlTexture GetTexture(Engine.Texture2D? tex)
    {
        if (tex is null) return White;
        if (!_textures.TryGetValue(tex, out var e)) _textures[tex] = e = new TextureEntry();
        e.LastUsed = _frame;
        if (e.Version == tex.Version && e.Gpu.Id != 0) return e.Gpu;
        if (e.Gpu.Id != 0 && (e.FromFile || e.Gpu.Width != tex.Width || e.Gpu.Height != tex.Height)) { UnloadTexture(e.Gpu); e.Gpu = default; }
        e.Version = tex.Version;
        if (!string.IsNullOrEmpty(tex.SourceFile))
        {
            if (File.Exists(tex.SourceFile)) e.Gpu = LoadTexture(tex.SourceFile);
            if (e.Gpu.Id == 0) { _world.Log.Diagnostic($"Texture file '{tex.SourceFile}' could not be loaded", LogLevel.Warning); return White; }
            e.FromFile = true;
        }
        else
        {
            if (e.Gpu.Id == 0)
            {
                var img = GenImageColor(tex.Width, tex.Height, RlColor.White);
                e.Gpu = LoadTextureFromImage(img);
                UnloadImage(img);
            }
            int w = tex.Width, h = tex.Height;
            if (_pixels.Length < w * h * 4) _pixels = new byte[w * h * 4];
            for (int y = 0; y < h; y++)
            {
                int row = (h - 1 - y) * w * 4;   // engine rows start at the bottom, GPU rows at the top
                for (int x = 0; x < w; x++)
                {
                    var c = tex.GetPixel(x, y);
                    int o = row + x * 4;
                    _pixels[o] = TextureReadback.ToByte(c.r); _pixels[o + 1] = TextureReadback.ToByte(c.g);
                    _pixels[o + 2] = TextureReadback.ToByte(c.b); _pixels[o + 3] = TextureReadback.ToByte(c.a);
                }
            }
            fixed (byte* p = _pixels) UpdateTexture(e.Gpu, p);
            e.FromFile = false;
        }
        SetTextureFilter(e.Gpu, TextureFilter.Bilinear);
        return e.Gpu;
    }

    /// <summary>The render target of a handle, made on first use (or when its size no longer matches).</summary>
    public static GpuRenderTarget GetTarget(RenderTexture rt)
    {
        if (rt.NativeResource is GpuRenderTarget g && !g.Disposed && g.Width == rt.Width && g.Height == rt.Height) return g;
        rt.Release();
        var made = new GpuRenderTarget(rt.Width, rt.Height, rt.Bilinear);
        rt.NativeResource = made;
        return made;
    }

    /// <summary>Meshes with GPU buffers.</summary>
    public int MeshCount => _meshes.Count;

    /// <summary>Textures uploaded to the GPU.</summary>
    public int TextureCount => _textures.Count;

    /// <summary>Frees the buffers of released meshes at once (a procedural mesh may be replaced on every physics step),
    /// and every 120 frames those of meshes and textures no renderer has drawn for a while.</summary>
    public void Evict()
    {
        bool periodic = _frame % 120 == 0;
        _evictMeshes.Clear();
        foreach (var (m, e) in _meshes)
            if (m.IsReleased || (periodic && _frame - e.LastUsed > EvictAfterFrames)) _evictMeshes.Add(m);
        foreach (var m in _evictMeshes) { var e = _meshes[m]; if (e.Valid) UnloadMesh(e.Gpu); _meshes.Remove(m); }
        if (!periodic) return;
        _evictTextures.Clear();
        foreach (var (t, e) in _textures) if (_frame - e.LastUsed > EvictAfterFrames) _evictTextures.Add(t);
        foreach (var t in _evictTextures) { var e = _textures[t]; if (e.Gpu.Id != 0) UnloadTexture(e.Gpu); _textures.Remove(t); }
    }

    public void Dispose()
    {
        foreach (var e in _meshes.Values) if (e.Valid) UnloadMesh(e.Gpu);
        foreach (var e in _textures.Values) if (e.Gpu.Id != 0) UnloadTexture(e.Gpu);
        _meshes.Clear();
        _textures.Clear();
        UnloadTexture(White);
        UnloadTexture(Dot);
    }
}

/// <summary>Clearing only the depth buffer (raylib clears colour and depth together).</summary>
internal static class GlNative
{
    private const uint DepthBufferBit = 0x00000100;
    private static bool _failed;

    [DllImport("libGL.so.1", EntryPoint = "glClear")]
    private static extern void GlClearLinux(uint mask);

    [DllImport("opengl32.dll", EntryPoint = "glClear")]
    private static extern void GlClearWindows(uint mask);

    /// <summary>Copies a rectangle of the bound read framebuffer into the bound draw framebuffer, nearest pixel (raylib's
    /// own entry point; the binding's declaration of it lacks the rectangles).</summary>
    [DllImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    public static extern void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

    /// <summary>False when the GL library could not be reached (the caller then clears colour too).</summary>
    public static bool ClearDepth()
    {
        if (_failed) return false;
        try
        {
            if (OperatingSystem.IsWindows()) GlClearWindows(DepthBufferBit);
            else GlClearLinux(DepthBufferBit);
            return true;
        }
        catch (Exception) { _failed = true; return false; }
    }
}
