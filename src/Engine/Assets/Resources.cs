namespace Engine;

/// <summary>Finds assets by content path ("Materials/Red", "AppConfig"). Content folders, code registrations and test
/// fixtures are sources; the first source that has the path answers.</summary>
public interface IAssetSource
{
    /// <summary>The asset at <paramref name="path"/> if this source has it and it is a <paramref name="type"/>; null otherwise.
    /// A malformed asset file is reported through <paramref name="error"/>.</summary>
    object? Load(string path, Type type, out string? error);
}

/// <summary>The asset sources of a world, searched in the order added.</summary>
public sealed class AssetRegistry
{
    private readonly List<IAssetSource> _sources = new();
    private readonly Dictionary<string, object> _registered = new(StringComparer.Ordinal);
    private readonly World _world;

    internal AssetRegistry(World world) => _world = world;

    public void AddSource(IAssetSource source) => _sources.Add(source);

    /// <summary>Registers an asset made in code under a path (a procedural mesh, a prefab builder, a test fixture).</summary>
    public void Register(string path, object asset) => _registered[path] = asset;

    public T? Load<T>(string path) where T : class => Load(path, typeof(T)) as T;

    public object? Load(string path, Type type)
    {
        if (_registered.TryGetValue(path, out var r) && type.IsInstanceOfType(r)) return r;
        foreach (var s in _sources)
        {
            var found = s.Load(path, type, out var error);
            if (error is not null)
            {
                _world.Log.Diagnostic($"Asset '{path}' could not be loaded: {error}", LogLevel.Error);
                return null;
            }
            if (found is not null) return found;
        }
        return null;
    }
}

/// <summary>Loading assets by path from the current world's sources.</summary>
public static class Resources
{
    /// <summary>The asset at <paramref name="path"/>, or null when there is none (a malformed one is logged).</summary>
    public static T? Load<T>(string path) where T : class => World.Current.Assets.Load<T>(path);
}
