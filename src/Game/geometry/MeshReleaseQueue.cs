using Engine;

namespace ProceduralModeling;

/// <summary>Meshes released at the end of the frame: after the frame has been drawn and before objects destroyed during
/// it are torn down. The world's end releases what is still waiting.</summary>
public sealed class MeshReleaseQueue : IWorldSystem
{
    private readonly List<Mesh> _pending = new();

    private MeshReleaseQueue() { }

    /// <summary>After every other system's drawing.</summary>
    public int Order => int.MaxValue;

    /// <summary>Meshes waiting for the end of the frame.</summary>
    public int PendingCount => _pending.Count;

    /// <summary>The world's queue (added on first use).</summary>
    public static MeshReleaseQueue Of(World world) => world.GetSystem<MeshReleaseQueue>() ?? world.AddSystem(new MeshReleaseQueue());

    public void Add(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (!mesh.IsReleased && !_pending.Contains(mesh)) _pending.Add(mesh);
    }

    void IWorldSystem.Render() => ReleaseAll();

    void IWorldSystem.Shutdown() => ReleaseAll();

    private void ReleaseAll()
    {
        for (int i = 0; i < _pending.Count; i++) _pending[i].Release();
        _pending.Clear();
    }
}
