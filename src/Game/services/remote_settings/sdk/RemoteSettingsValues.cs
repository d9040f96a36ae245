using System.Globalization;
using System.Text.Json;

namespace LumoLib.Sdk;

/// <summary>A flat set of string and integer values by key, read from and written as a JSON object.</summary>
public sealed class RemoteSettingsValues : IEquatable<RemoteSettingsValues>
{
    private readonly Dictionary<string, object> _values;

    public RemoteSettingsValues() => _values = new(StringComparer.Ordinal);

    private RemoteSettingsValues(Dictionary<string, object> values) => _values = values;

    public int Count => _values.Count;

    public IEnumerable<string> Keys => _values.Keys;

    public void Set(string key, string value) => _values[key] = value;

    public void Set(string key, int value) => _values[key] = value;

    public bool Remove(string key) => _values.Remove(key);

    /// <summary>Whether the value of <paramref name="key"/> reads as a whole number (<paramref name="asInt"/>) or as
    /// text, the way <see cref="GetInt"/> and <see cref="GetString"/> read it.</summary>
    public bool Reads(string key, bool asInt) => _values.TryGetValue(key, out var v) && v switch
    {
        int => true,
        string s => !asInt || int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out _),
        _ => false,
    };

    /// <summary>Takes the value of <paramref name="key"/> from <paramref name="other"/>, or drops it when other has none.</summary>
    public void CopyFrom(RemoteSettingsValues other, string key)
    {
        if (other._values.TryGetValue(key, out var v)) _values[key] = v;
        else _values.Remove(key);
    }

    /// <summary>A string value; an integer value in decimal; otherwise the default.</summary>
    public string GetString(string key, string defaultValue) => _values.TryGetValue(key, out var v)
        ? v switch { string s => s, int i => i.ToString(CultureInfo.InvariantCulture), _ => defaultValue }
        : defaultValue;

    /// <summary>An integer value; a string holding a whole number; otherwise the default.</summary>
    public int GetInt(string key, int defaultValue) => _values.TryGetValue(key, out var v)
        ? v switch
        {
            int i => i,
            string s when int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var p) => p,
            _ => defaultValue,
        }
        : defaultValue;

    /// <summary>Reads a JSON object of string and integer members; members of any other kind are skipped
    /// (counted in <paramref name="skipped"/>). Returns null when the text is not a JSON object.</summary>
    public static RemoteSettingsValues? Parse(string json, out int skipped) => Parse(json, out skipped, null);

    /// <summary>As <see cref="Parse(string, out int)"/>, adding the name of each skipped member to
    /// <paramref name="skippedKeys"/> (when the name itself is readable text).</summary>
    public static RemoteSettingsValues? Parse(string json, out int skipped, ICollection<string>? skippedKeys)
    {
        skipped = 0;
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 8 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            var d = new Dictionary<string, object>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                try
                {
                    switch (p.Value.ValueKind)
                    {
                        case JsonValueKind.String: d[p.Name] = p.Value.GetString()!; break;
                        case JsonValueKind.Number when p.Value.TryGetInt32(out var i): d[p.Name] = i; break;
                        default: skipped++; AddName(p, skippedKeys); break;
                    }
                }
                catch (InvalidOperationException)
                {
                    skipped++; // a name or text escaping half a surrogate pair ("\ud800") is no usable text
                    AddName(p, skippedKeys);
                }
            }
            return new RemoteSettingsValues(d);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static void AddName(JsonProperty p, ICollection<string>? names)
    {
        if (names is null) return;
        try { names.Add(p.Name); }
        catch (InvalidOperationException) { }
    }

    public string ToJson()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            foreach (var (k, v) in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                if (v is int i) w.WriteNumber(k, i);
                else w.WriteString(k, (string)v);
            }
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(ms.ToArray());
    }

    public bool Equals(RemoteSettingsValues? other)
    {
        if (other is null || other.Count != Count) return false;
        foreach (var (k, v) in _values)
            if (!other._values.TryGetValue(k, out var o) || !Equals(v, o)) return false;
        return true;
    }

    public override bool Equals(object? obj) => obj is RemoteSettingsValues o && Equals(o);

    public override int GetHashCode() => Count;
}
