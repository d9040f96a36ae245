using System.Text;

namespace LiveOps.Data;

/// <summary>
/// The consent texts: "&lt;folder&gt;/message.txt" for every region asked for consent, and "message-&lt;CC&gt;.txt" for a
/// region with a text of its own. The game shows the text in its dialog with "%D_NAME%" replaced by the developer's
/// legal name.
/// </summary>
public sealed class ConsentStore(string defaultFile, string fallback)
{
    public const string Placeholder = "%D_NAME%";
    public const int MaxLength = 8000;

    /// <summary>The developers' legal names the game can show.</summary>
    public static readonly IReadOnlyList<string> DeveloperNames = ["Orvane LLC.", "Kumeli LLC."];

    public string DefaultFile { get; } = defaultFile;

    private string Folder => Path.GetDirectoryName(Path.GetFullPath(DefaultFile))!;

    /// <summary>The text a region's callers get: its own, else the common one, else the built-in one.</summary>
    public string MessageFor(string region)
    {
        return OwnMessage(region) ?? Common() ?? fallback;
    }

    /// <summary>The region's own text, or null when it uses the common one.</summary>
    public string? OwnMessage(string region)
    {
        var path = RegionPath(region);
        return path is not null ? ReadTrimmed(path) : null;
    }

    public string? Common() => DefaultFile.Length > 0 ? ReadTrimmed(DefaultFile) : null;

    /// <summary>Sets a region's own text ("" removes it, so the region uses the common text); region "*" is the common
    /// text itself.</summary>
    public bool Save(string region, string text, out string problem)
    {
        problem = "";
        text = text.Replace("\r\n", "\n").Trim();
        if (text.Length > MaxLength)
        {
            problem = $"at most {MaxLength} characters";
            return false;
        }
        if (text.Any(c => char.IsControl(c) && c != '\n' && c != '\t'))
        {
            problem = "the text holds control characters";
            return false;
        }
        string? path = region == "*" ? (DefaultFile.Length > 0 ? DefaultFile : null) : RegionPath(region);
        if (path is null)
        {
            problem = region == "*" ? "the server has no consent file" : $"\"{region}\" is not a two-letter region code";
            return false;
        }
        if (text.Length == 0)
        {
            if (region == "*")
            {
                problem = "the common text cannot be empty";
                return false;
            }
            File.Delete(path);
            return true;
        }
        AtomicFile.WriteAllText(path, text + "\n");
        return true;
    }

    /// <summary>The dialog's text as the game shows it for <paramref name="developer"/>.</summary>
    public static string Preview(string text, string developer) => text.Replace(Placeholder, developer, StringComparison.Ordinal);

    private string? RegionPath(string region) =>
        SafePath.IsRegion(region) && DefaultFile.Length > 0 ? SafePath.Inside(Folder, "message-" + region.ToUpperInvariant() + ".txt") : null;

    private static string? ReadTrimmed(string path)
    {
        try { return File.Exists(path) ? File.ReadAllText(path, Encoding.UTF8).Trim() : null; }
        catch (IOException) { return null; }
    }
}
