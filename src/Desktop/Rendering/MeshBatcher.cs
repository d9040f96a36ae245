using System.Numerics;
using Engine;
using static Raylib_cs.Raylib;
using RlMesh = Raylib_cs.Mesh;

namespace Desktop.Rendering;

/// <summary>
/// Joins the small flat-coloured meshes of a frame into one draw per shader. The software rasteriser pays far more
/// for each draw than for each vertex (tens of microseconds of state set-up on the main thread), and the game's look
/// is flat colours on many little shapes (a character is two dozen parts), so each camera's opaque untextured meshes
/// are transformed into world space here, each vertex carrying its material's colour, and drawn as one dynamic mesh
/// for the lit shader, one for the unlit and one for glowing lit parts, whose vertices also carry their emission (more
/// only past 65,536 vertices). Textured and large meshes, and unlit glowing ones, are drawn alone. Nothing is allocated
/// per frame once the buffers have grown to the scene.
/// </summary>
internal sealed unsafe class MeshBatcher : IDisposable
{
    /// <summary>Meshes with more vertices are drawn on their own (their draw is worth it).</summary>
    public const int MaxMeshVertices = 2048;

    // indices are 16-bit, so one batch holds at most this many vertices before it is drawn and started again
    private const int MaxBatchVertices = ushort.MaxValue + 1;
    private const int EvictAfterFrames = 600;

    /// <summary>A mesh as the batches read it: winding turned for GL's mirrored view, normals made if it had none.</summary>
    private sealed class Prepared
    {
        public Vector3[] Positions = Array.Empty<Vector3>();
        public Vector3[] Normals = Array.Empty<Vector3>();
        public ushort[] Indices = Array.Empty<ushort>();
        public int Version = -1;
        public int LastUsed;
    }

    /// <summary>The vertices of one shader this frame, and the dynamic GPU mesh they are drawn from.</summary>
    private sealed class Batch
    {
        public BatchShader Shader;
        public float[] Positions = new float[3 * 256];
        public float[] Normals = new float[3 * 256];
        // one RGBA colour per vertex, as the GPU reads it (four bytes, red first)
        public uint[] Colors = new uint[256];
        // the glowing batch's emission per vertex (red, green, blue, unused), read as the vertex tangent
        public float[] Emission = Array.Empty<float>();
        public ushort[] Indices = new ushort[3 * 256];
        public int VertexCount;
        public int IndexCount;
        public RlMesh Gpu;
        public bool HasGpu;
        // whether the GPU mesh has the emission buffer: a batch taken for another shader than before may need one
        public bool GpuHasEmission;
        public int GpuVertices;
        public int GpuIndices;
        public int LastUsed;
    }

    private readonly Dictionary<Engine.Mesh, Prepared> _prepared = new(ReferenceEqualityComparer.Instance);
    private readonly List<Engine.Mesh> _evictPrepared = new();
    // the batch each shader fills now (lit, unlit, glowing); the batches themselves (buffers and GPU mesh) are reused pass
    // after pass in order. A colour is vertex data, so a colour that changes every frame (a fade) changes nothing else
    private readonly Batch?[] _filling = new Batch?[3];
    private readonly List<Batch> _batches = new();
    private int _inUse;
    private int _frame;

    /// <summary>Dynamic GPU meshes held now (the soak's GPU gauge shows them beside the scene's meshes).</summary>
    public int GpuMeshCount { get; private set; }

    public void BeginFrame() => _frame++;

    /// <summary>Takes <paramref name="mesh"/> into the batch of its shader, or returns false when it must be drawn alone.
    /// A full batch is handed to <paramref name="drawFull"/> first.</summary>
    public bool TryAdd(Engine.Mesh mesh, in Matrix4x4 localToWorld, Raylib_cs.Color color, bool unlit, IBatchDrawer drawFull, Vector3 emission = default)
    {
        if (mesh.IsReleased || mesh.VertexCount < 3 || mesh.VertexCount > MaxMeshVertices || mesh.Triangles.Length < 3) return false;
        // an unlit glow has no batch of its own (the unlit shader's own emission is drawn alone)
        if (unlit && emission != Vector3.Zero) return false;
        if (!Matrix4x4.Invert(localToWorld, out var inverse)) return false;
        var p = Prepare(mesh);
        int vc = p.Positions.Length, ic = p.Indices.Length;
        var shader = unlit ? BatchShader.Unlit : emission != Vector3.Zero ? BatchShader.Glowing : BatchShader.Lit;
        int slot = (int)shader;
        var b = _filling[slot];
        if (b is not null && b.VertexCount + vc > MaxBatchVertices)
        {
            // full: drawn now, and the rest of the pass goes into another batch (refilling this one would make the
            // driver wait for the draw that reads its buffers)
            Draw(b, drawFull);
            b = null;
        }
        if (b is null)
        {
            if (_inUse == _batches.Count) _batches.Add(new Batch());
            b = _batches[_inUse++];
            b.Shader = shader;
            b.VertexCount = b.IndexCount = 0;
            _filling[slot] = b;
        }
        b.LastUsed = _frame;
        EnsureRoom(b, vc, ic);
        var normalMatrix = Matrix4x4.Transpose(inverse);
        int v0 = b.VertexCount;
        var pos = b.Positions.AsSpan(v0 * 3, vc * 3);
        var nrm = b.Normals.AsSpan(v0 * 3, vc * 3);
        for (int i = 0; i < vc; i++)
        {
            var w = Vector3.Transform(p.Positions[i], localToWorld);
            var n = Vector3.TransformNormal(p.Normals[i], normalMatrix);
            pos[i * 3] = w.X; pos[i * 3 + 1] = w.Y; pos[i * 3 + 2] = w.Z;
            nrm[i * 3] = n.X; nrm[i * 3 + 1] = n.Y; nrm[i * 3 + 2] = n.Z;
        }
        b.Colors.AsSpan(v0, vc).Fill((uint)(color.R | color.G << 8 | color.B << 16 | color.A << 24));
        if (shader == BatchShader.Glowing)
        {
            var glow = b.Emission.AsSpan(v0 * 4, vc * 4);
            for (int i = 0; i < vc; i++)
            {
                glow[i * 4] = emission.X; glow[i * 4 + 1] = emission.Y; glow[i * 4 + 2] = emission.Z; glow[i * 4 + 3] = 0;
            }
        }
        var idx = b.Indices.AsSpan(b.IndexCount, ic);
        for (int i = 0; i < ic; i++) idx[i] = (ushort)(p.Indices[i] + v0);
        b.VertexCount += vc;
        b.IndexCount += ic;
        return true;
    }

    /// <summary>Draws every batch filled since the last flush and not drawn yet (drawing empties them).</summary>
    public void Flush(IBatchDrawer drawer)
    {
        for (int i = 0; i < _inUse; i++) Draw(_batches[i], drawer);
        Array.Clear(_filling);
        _inUse = 0;
    }

    private void Draw(Batch b, IBatchDrawer drawer)
    {
        if (b.IndexCount == 0) return;
        bool glowing = b.Shader == BatchShader.Glowing;
        if (!b.HasGpu || b.GpuVertices < b.VertexCount || b.GpuIndices < b.IndexCount || (glowing && !b.GpuHasEmission))
        {
            if (b.HasGpu) { UnloadMesh(b.Gpu); GpuMeshCount--; }
            int cv = Math.Min(MaxBatchVertices, Math.Max(b.VertexCount, b.GpuVertices * 2));
            int ci = Math.Max(b.IndexCount, b.GpuIndices * 2);
            ci += (3 - ci % 3) % 3;
            var m = new RlMesh { VertexCount = cv, TriangleCount = ci / 3 };
            m.AllocVertices();
            m.AllocNormals();
            m.AllocColors();
            if (glowing) m.AllocTangents();
            m.AllocIndices();
            new Span<float>(m.Vertices, cv * 3).Clear();
            new Span<float>(m.Normals, cv * 3).Clear();
            new Span<byte>(m.Colors, cv * 4).Clear();
            if (glowing) new Span<float>(m.Tangents, cv * 4).Clear();
            new Span<ushort>(m.Indices, ci).Clear();
            UploadMesh(ref m, true);
            b.Gpu = m;
            b.HasGpu = true;
            b.GpuHasEmission = glowing;
            b.GpuVertices = cv;
            b.GpuIndices = ci;
            GpuMeshCount++;
        }
        fixed (float* p = b.Positions) UpdateMeshBuffer(b.Gpu, RlMesh.VboIdIndexVertices, p, b.VertexCount * 12, 0);
        fixed (float* p = b.Normals) UpdateMeshBuffer(b.Gpu, RlMesh.VboIdIndexNormals, p, b.VertexCount * 12, 0);
        fixed (uint* p = b.Colors) UpdateMeshBuffer(b.Gpu, RlMesh.VboIdIndexColors, p, b.VertexCount * 4, 0);
        if (glowing)
            fixed (float* p = b.Emission) UpdateMeshBuffer(b.Gpu, RlMesh.VboIdIndexTangents, p, b.VertexCount * 16, 0);
        fixed (ushort* p = b.Indices) UpdateMeshBuffer(b.Gpu, RlMesh.VboIdIndexIndices, p, b.IndexCount * 2, 0);
        var draw = b.Gpu;
        draw.VertexCount = b.VertexCount;
        draw.TriangleCount = b.IndexCount / 3;
        drawer.DrawBatch(draw, b.Colors.AsSpan(0, b.VertexCount), glowing ? b.Emission.AsSpan(0, 4 * b.VertexCount) : default, b.Shader);
        // drawn: emptied, so that a flush does not draw it again
        b.VertexCount = b.IndexCount = 0;
    }

    private static void EnsureRoom(Batch b, int vc, int ic)
    {
        int needV = (b.VertexCount + vc) * 3, needI = b.IndexCount + ic;
        if (b.Positions.Length < needV)
        {
            int n = Math.Max(needV, b.Positions.Length * 2);
            Array.Resize(ref b.Positions, n);
            Array.Resize(ref b.Normals, n);
            Array.Resize(ref b.Colors, n / 3);
        }
        if (b.Shader == BatchShader.Glowing && b.Emission.Length < needV / 3 * 4)
            Array.Resize(ref b.Emission, Math.Max(needV / 3 * 4, b.Emission.Length * 2));
        if (b.Indices.Length < needI) Array.Resize(ref b.Indices, Math.Max(needI, b.Indices.Length * 2));
    }

    private Prepared Prepare(Engine.Mesh mesh)
    {
        if (!_prepared.TryGetValue(mesh, out var p)) _prepared[mesh] = p = new Prepared();
        p.LastUsed = _frame;
        if (p.Version == mesh.Version) return p;
        int vc = mesh.VertexCount, tc = mesh.Triangles.Length / 3;
        var v = mesh.Vertices;
        var tri = mesh.Triangles;
        var pos = new Vector3[vc];
        Array.Copy(v, pos, vc);
        var idx = new ushort[tc * 3];
        for (int t = 0; t < tc; t++)
        {
            int a = tri[t * 3], b = tri[t * 3 + 1], c = tri[t * 3 + 2];
            if ((uint)a >= (uint)vc || (uint)b >= (uint)vc || (uint)c >= (uint)vc) { a = b = c = 0; }
            // reversed, as for every uploaded mesh: the world is left-handed and mirrored into GL's view
            idx[t * 3] = (ushort)a; idx[t * 3 + 1] = (ushort)c; idx[t * 3 + 2] = (ushort)b;
        }
        Vector3[] nrm;
        if (mesh.Normals.Length == vc) nrm = (Vector3[])mesh.Normals.Clone();
        else
        {
            nrm = new Vector3[vc];
            for (int t = 0; t < tc; t++)
            {
                int a = idx[t * 3], c = idx[t * 3 + 1], b = idx[t * 3 + 2];
                var fn = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
                nrm[a] += fn; nrm[b] += fn; nrm[c] += fn;
            }
            for (int i = 0; i < vc; i++) nrm[i] = MathEx.SafeNormalize(nrm[i]);
        }
        p.Positions = pos;
        p.Normals = nrm;
        p.Indices = idx;
        p.Version = mesh.Version;
        return p;
    }

    /// <summary>Forgets meshes and batches unused for a while, freeing their buffers.</summary>
    public void Evict()
    {
        _evictPrepared.Clear();
        foreach (var (mesh, p) in _prepared)
            if (_frame - p.LastUsed > EvictAfterFrames || mesh.IsReleased) _evictPrepared.Add(mesh);
        for (int i = 0; i < _evictPrepared.Count; i++) _prepared.Remove(_evictPrepared[i]);
        // batches are taken in order, so the unused ones are at the end
        while (_batches.Count > _inUse && _frame - _batches[^1].LastUsed > EvictAfterFrames)
        {
            var b = _batches[^1];
            if (b.HasGpu) { UnloadMesh(b.Gpu); GpuMeshCount--; }
            _batches.RemoveAt(_batches.Count - 1);
        }
    }

    public void Dispose()
    {
        foreach (var b in _batches)
            if (b.HasGpu && IsWindowReady()) UnloadMesh(b.Gpu);
        _batches.Clear();
        Array.Clear(_filling);
        _prepared.Clear();
        GpuMeshCount = 0;
    }
}

/// <summary>The shaders joined batches are drawn with.</summary>
internal enum BatchShader { Lit, Unlit, Glowing }

/// <summary>Draws one joined batch (the renderer, with the program of its shader reading the vertices' colours).</summary>
internal interface IBatchDrawer
{
    /// <param name="colors">The vertices' colours, as uploaded (RGBA, red in the lowest byte).</param>
    /// <param name="emission">The glowing batch's emission per vertex (four floats each, as uploaded); empty otherwise.</param>
    void DrawBatch(RlMesh mesh, ReadOnlySpan<uint> colors, ReadOnlySpan<float> emission, BatchShader shader);
}
