/*
 * Checks the text of a settings file by parsing it and walking the top-level properties, stopping
 * at the first value that does not fit; it changes and stores nothing.
 */
using System.Text.Json;

namespace LiveOps;

/// <summary>A remote-settings file is one flat JSON object whose values are strings or whole numbers.</summary>
public static class RemoteSettingsFile
{
    /// <summary>
    /// Malformed JSON comes back as false with the parser's message, not as an exception. An empty
    /// object passes.
    /// </summary>
    public static bool Validate(string text, out string error)
    {
        error = "";
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                error = "not a JSON object";
                return false;
            }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                // 12 and "12" pass; 1.5, 3000000000, true, null and nested values do not.
                bool ok = p.Value.ValueKind == JsonValueKind.String
                    || (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out _));
                if (!ok)
                {
                    error = $"value of \"{p.Name}\" is neither a string nor a 32-bit whole number";
                    return false;
                }
            }
            return true;
        }
        catch (JsonException ex)
        {
            error = ex.Message;
            return false;
        }
    }
}
