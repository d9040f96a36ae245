namespace Engine;

/// <summary>A record read from content (an asset file, or a record-valued field of a scene) that checks its own
/// values once every field is set: a volume outside 0..1, a file that is not there. What it finds is reported at the
/// line of the field, like any other content problem.</summary>
public interface IContentRecord
{
    void Check(RecordCheck check);
}

/// <summary>What a record's <see cref="IContentRecord.Check"/> reports problems through.</summary>
public sealed class RecordCheck
{
    private readonly string _assetsFolder;
    private readonly Action<string, string> _fail;

    /// <param name="assetsFolder">The content folder's "assets/", where files named by records are.</param>
    /// <param name="fail">Reports a message at a field (by its name as written in content).</param>
    internal RecordCheck(string assetsFolder, Action<string, string> fail)
    {
        _assetsFolder = assetsFolder;
        _fail = fail;
    }

    /// <summary>Reports <paramref name="message"/> at the value of <paramref name="field"/>, or at the record when the
    /// content does not set that field.</summary>
    public void Fail(string field, string message) => _fail(field, message);

    /// <summary>The full path of the file <paramref name="path"/> names below the content folder's "assets/", when it
    /// is there and ends in one of <paramref name="suffixes"/> (any, when none are given); otherwise reports why at
    /// <paramref name="field"/> and returns null.</summary>
    public string? AssetsFile(string field, string? path, params string[] suffixes)
    {
        path = (path ?? "").Trim().Replace('\\', '/');
        if (path.Length == 0) { Fail(field, "names no file"); return null; }
        if (Path.IsPathRooted(path) || path.Split('/').Any(s => s == ".."))
        {
            Fail(field, $"'{path}': files stay inside the content folder's assets/");
            return null;
        }
        if (suffixes is { Length: > 0 } && !suffixes.Any(s => path.EndsWith(s, StringComparison.OrdinalIgnoreCase)))
        {
            Fail(field, $"'{path}' is not a {string.Join(", ", suffixes)} file");
            return null;
        }
        var full = Path.GetFullPath(Path.Combine(_assetsFolder, path));
        if (!File.Exists(full))
        {
            Fail(field, $"there is no file assets/{path}");
            return null;
        }
        return full;
    }
}
