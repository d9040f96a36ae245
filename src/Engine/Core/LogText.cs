using System.Globalization;
using System.Text;

namespace Engine;

/// <summary>Text from outside the game (links, file names, server answers) made safe for one log line.</summary>
public static class LogText
{
    /// <summary>
    /// <paramref name="text"/> on one line: a backslash becomes "\\", line breaks and tabs "\n", "\r", "\t", and every
    /// other control, line-separator or direction-override character "\uXXXX", so outside text can never start a
    /// log line of its own or disguise one. Ordinary text comes back unchanged.
    /// </summary>
    public static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        int i = 0;
        while (i < text.Length && !NeedsEscape(text[i])) i++;
        if (i == text.Length) return text;
        var sb = new StringBuilder(text.Length + 16);
        sb.Append(text, 0, i);
        for (; i < text.Length; i++)
        {
            char c = text[i];
            if (!NeedsEscape(c)) { sb.Append(c); continue; }
            switch (c)
            {
                case '\\': sb.Append(@"\\"); break;
                case '\n': sb.Append(@"\n"); break;
                case '\r': sb.Append(@"\r"); break;
                case '\t': sb.Append(@"\t"); break;
                default: sb.Append(@"\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture)); break;
            }
        }
        return sb.ToString();
    }

    private static bool NeedsEscape(char c) =>
        c == '\\' || char.IsControl(c)
        || c is '\u2028' or '\u2029'                       // line and paragraph separators
        || c is >= '\u202A' and <= '\u202E'                // embeddings and overrides
        || c is >= '\u2066' and <= '\u2069';               // isolates
}
