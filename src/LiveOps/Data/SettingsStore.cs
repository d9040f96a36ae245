using System.Globalization;
using System.Text;
using System.Text.Json;

namespace LiveOps.Data;

public enum SettingType { Text, WholeNumber }

/// <summary>A remote setting the game reads: its key, type, the game's default, the allowed range, and what it does.</summary>
public sealed record SettingInfo(string Key, SettingType Type, string Default, int Min, int Max, string Meaning);

/// <summary>
/// The remote-settings files the remote-settings route serves: "&lt;folder&gt;/&lt;app&gt;.json", else "default.json" — one
/// flat JSON object of strings and whole numbers. The console edits them with the types the game expects, and saves
/// them atomically.
/// </summary>
public sealed class SettingsStore(string folder)
{
    public const string DefaultFile = "default";

    /// <summary>The values the game reads, in the order its settings report lists them.</summary>
    public static readonly IReadOnlyList<SettingInfo> Known =
    [
        new("test_name", SettingType.Text, "none", 0, 0, "A/B test group, sent with every gameplay event"),
        new("interstitial_start_second", SettingType.WholeNumber, "300", 0, 86_400, "seconds from launch before the first interstitial"),
        new("interstitial_interval_second", SettingType.WholeNumber, "300", 0, 86_400, "seconds after an interstitial closes before the next"),
        new("sheet_name", SettingType.Text, "a (dev in a debug build)", 0, 0, "which lineup sheet the game downloads"),
        new("skin_percentage_per_stage", SettingType.WholeNumber, "20", 0, 100, "reported to analytics only"),
        new("first_skin_percentage_per_stage", SettingType.WholeNumber, "20", 0, 100, "reported to analytics only"),
        new("friend_reward_frequency", SettingType.WholeNumber, "4", 0, 10_000, "reported to analytics only"),
        new("first_review_stage", SettingType.WholeNumber, "3", 0, 10_000, "reported to analytics only"),
        new("review_frequency", SettingType.WholeNumber, "4", 0, 10_000, "reported to analytics only"),
    ];

    public const int MaxKeys = 200;

    public string Folder { get; } = folder;

    /// <summary>"default" and the app ids that have a file of their own.</summary>
    public IReadOnlyList<string> Files()
    {
        if (!Directory.Exists(Folder)) return [DefaultFile];
        var names = Directory.GetFiles(Folder, "*.json").Select(Path.GetFileNameWithoutExtension).OfType<string>().Where(SafePath.IsAppId).ToList();
        if (!names.Contains(DefaultFile)) names.Add(DefaultFile);
        return names.OrderBy(n => n == DefaultFile ? 0 : 1).ThenBy(n => n, StringComparer.Ordinal).ToList();
    }

    /// <summary>The values of one file in file order; empty when the file is missing. Throws <see cref="JsonException"/>
    /// for a file that is not a flat object.</summary>
    public List<KeyValuePair<string, JsonElement>> Read(string name)
    {
        var path = PathOf(name) ?? throw new ArgumentException("not a settings name");
        if (!File.Exists(path)) return [];
        using var doc = JsonDocument.Parse(File.ReadAllText(path, Encoding.UTF8));
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("not a JSON object");
        return doc.RootElement.EnumerateObject().Select(p => new KeyValuePair<string, JsonElement>(p.Name, p.Value.Clone())).ToList();
    }

    /// <summary>Checks every value against its type (known keys) or as a string or whole number (other keys) and, when
    /// all pass, saves the file atomically. Empty values are left out, so the game uses its default.</summary>
    public bool Save(string name, IReadOnlyList<(string Key, string Type, string Value)> values, out List<string> problems)
    {
        problems = [];
        var path = PathOf(name);
        if (path is null)
        {
            problems.Add($"\"{name}\" is not a settings file name (letters, digits, - and _)");
            return false;
        }
        if (values.Count > MaxKeys) problems.Add($"at most {MaxKeys} settings");
        var output = new List<(string Key, object Value)>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (rawKey, type, rawValue) in values)
        {
            var key = rawKey.Trim();
            var value = rawValue.Trim();
            if (key.Length == 0 && value.Length == 0) continue;
            if (key.Length == 0 || key.Length > 100 || key.Any(char.IsControl))
            {
                problems.Add($"a setting needs a key of 1 to 100 characters (value \"{Short(value)}\")");
                continue;
            }
            if (!seen.Add(key))
            {
                problems.Add($"\"{key}\" is given twice");
                continue;
            }
            if (value.Length == 0) continue;
            if (value.Length > 1000)
            {
                problems.Add($"\"{key}\": at most 1000 characters");
                continue;
            }
            var known = Known.FirstOrDefault(k => k.Key == key);
            var asNumber = known is not null ? known.Type == SettingType.WholeNumber : type == "int";
            if (asNumber)
            {
                if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n))
                {
                    problems.Add($"\"{key}\" must be a whole number, not \"{Short(value)}\"");
                    continue;
                }
                if (known is not null && (n < known.Min || n > known.Max))
                {
                    problems.Add($"\"{key}\" must be from {known.Min} to {known.Max}, not {n}");
                    continue;
                }
                output.Add((key, n));
            }
            else
            {
                if (key == "sheet_name" && !SafePath.IsSheet(value))
                {
                    problems.Add($"\"sheet_name\" may hold only letters, digits, - and _ (1 to 64), not \"{Short(value)}\"");
                    continue;
                }
                output.Add((key, value));
            }
        }
        if (problems.Count > 0) return false;

        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            foreach (var (k, v) in output)
            {
                if (v is int i) w.WriteNumber(k, i);
                else w.WriteString(k, (string)v);
            }
            w.WriteEndObject();
        }
        var text = Encoding.UTF8.GetString(ms.ToArray()) + "\n";
        if (!RemoteSettingsFile.Validate(text, out var error))
        {
            problems.Add(error);
            return false;
        }
        AtomicFile.WriteAllText(path, text);
        return true;
    }

    /// <summary>What the pacing means, in words: "first interstitial after 60 s, then every 30 s".</summary>
    public static string PacingInWords(int start, int interval)
    {
        var first = start <= 0 ? "first interstitial as soon as one is ready" : $"first interstitial after {Seconds(start)}";
        var then = interval <= 0 ? "then at every chance (no pause between them)" : $"then every {Seconds(interval)}";
        return first + ", " + then;
    }

    private static string Seconds(int s) =>
        s >= 120 && s % 60 == 0 ? $"{s} s ({s / 60} min)" : $"{s} s";

    private string? PathOf(string name) => SafePath.IsAppId(name) ? SafePath.Inside(Folder, name + ".json") : null;

    private static string Short(string s) => s.Length <= 40 ? s : s[..40] + "…";
}
