using System.Text.Json;

namespace Brel.Consent;

/// <summary>
/// The consent service's answer: one member per JSON key of the same name. Other keys are ignored; missing ones (and
/// JSON nulls) stay empty.
/// </summary>
public sealed class ResponseData
{
#pragma warning disable IDE1006 // the members carry the service's own key names
    public string country_code = "";
    public string state_name = "";
    public string city_name = "";
    public string postal_code = "";
    public string message = "";
#pragma warning restore IDE1006

    /// <summary>The service asks for consent: the message, trimmed at both ends, is not empty. Only the message decides.</summary>
    public bool NeedConsent() => !string.IsNullOrEmpty(message.Trim());

    /// <summary>Decodes an answer. False when the text is not a JSON object, or one of the known keys holds something
    /// other than a string or null.</summary>
    public static bool TryDecode(string? text, out ResponseData data)
    {
        data = new ResponseData();
        if (string.IsNullOrWhiteSpace(text)) return false;
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 16 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return false;
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                string? value;
                switch (member.Value.ValueKind)
                {
                    case JsonValueKind.String: value = member.Value.GetString() ?? ""; break;
                    case JsonValueKind.Null: value = ""; break;
                    default: value = null; break;
                }
                switch (member.Name)
                {
                    case "country_code": if (value is null) return false; data.country_code = value; break;
                    case "state_name": if (value is null) return false; data.state_name = value; break;
                    case "city_name": if (value is null) return false; data.city_name = value; break;
                    case "postal_code": if (value is null) return false; data.postal_code = value; break;
                    case "message": if (value is null) return false; data.message = value; break;
                }
            }
            return true;
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException)
        {
            // InvalidOperationException: a name or text escaping half a surrogate pair ("\ud800") is no usable text
            return false;
        }
    }
}
