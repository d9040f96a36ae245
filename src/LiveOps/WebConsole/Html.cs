/*
 * Turns text into pieces of HTML for the console pages and holds their stylesheet. E, A and U
 * encode a value for the place where it will stand: element text, a quoted attribute or one part
 * of a URL. Problems and Notice build message boxes, encode their messages themselves and return
 * an empty string when there is nothing to say. The class keeps no state, so its methods can be
 * called in any order.
 */
using System.Net;
using System.Text;

namespace LiveOps.WebConsole;

/// <summary>Small helpers for the console's server-rendered pages. Every text from files or requests goes through
/// <see cref="E"/> (or <see cref="A"/> inside attributes) before it reaches the page.</summary>
public static class Html
{
    /// <summary>
    /// Null becomes an empty string, so callers can pass optional values. Encoding twice would
    /// show: "&amp;" turns into "&amp;amp;", and a second pass into "&amp;amp;amp;".
    /// </summary>
    public static string E(string? s) => WebUtility.HtmlEncode(s ?? "");

    /// <summary>
    /// Quotes are encoded too, so a value like a"b cannot end the attribute early. This holds only
    /// if the caller puts quotes around the attribute.
    /// </summary>
    public static string A(string? s) => WebUtility.HtmlEncode(s ?? "");

    /// <summary>
    /// Escapes "/" as well, so "a/b" becomes "a%2Fb" and stays a single path segment. Use it on
    /// each part before joining them, not on a finished URL, whose slashes it would escape too.
    /// </summary>
    public static string U(string? s) => Uri.EscapeDataString(s ?? "");

    /// <summary>
    /// Takes plain messages; passing already encoded text would show the entities. The id is
    /// written as given, so it must be a plain literal, and it has to differ when one page shows
    /// two lists.
    /// </summary>
    public static string Problems(IEnumerable<string> problems, string id = "problems")
    {
        // Copied to a list because callers may pass a lazy sequence, which would otherwise run
        // once for the count and again for the loop.
        var list = problems.ToList();
        if (list.Count == 0) return "";
        var sb = new StringBuilder($"<div class=\"problems\" id=\"{id}\" role=\"alert\"><ul>");
        foreach (var p in list) sb.Append("<li>").Append(E(p)).Append("</li>");
        return sb.Append("</ul></div>").ToString();
    }

    /// <summary>
    /// Null and empty text both give no box, so callers can append the result without testing
    /// first.
    /// </summary>
    public static string Notice(string? text, string id = "notice") =>
        string.IsNullOrEmpty(text) ? "" : $"<div class=\"notice\" id=\"{id}\" role=\"status\">{E(text)}</div>";

    /// <summary>
    /// Page writes this into a style element without encoding, so it must not contain a closing
    /// style tag. Class names such as "on", "known", "unknown", "add" and "del" are chosen by page
    /// code at run time; rename them in both places.
    /// </summary>
    public const string Css = """
        :root { --panel:#FFFDF5; --text:#2B2B33; --primary:#FF8A2B; --secondary:#3C8DFF; --gold:#FFC83D; --red:#FF5A5A; --green:#3d9a4a; }
        * { box-sizing: border-box; }
        html { min-height:100%; background:linear-gradient(#BFE7FF, #FFF6E0); }
        body { margin:0; padding-bottom:24px; font-family: "IPAexGothic", "IPAexゴシック", system-ui, sans-serif; color:var(--text); }
        header { background:#2B2F3A; color:#fff; padding:10px 24px; display:flex; gap:24px; align-items:center; }
        header a { color:#fff; text-decoration:none; padding:4px 8px; border-radius:6px; }
        header a.on { background:var(--primary); }
        header .brand { font-weight:bold; font-size:18px; margin-right:12px; }
        main { max-width:1100px; margin:20px auto; background:var(--panel); padding:20px 28px 32px; border-radius:12px; box-shadow:0 4px 14px rgba(0,0,0,.2); }
        h1 { font-size:24px; margin:4px 0 16px; } h2 { font-size:18px; margin:28px 0 10px; border-bottom:2px solid #f0e4c8; padding-bottom:4px; }
        table { border-collapse:collapse; margin:8px 0; } th, td { border:1px solid #e5dcc6; padding:5px 9px; text-align:left; vertical-align:top; }
        th { background:#fbf1da; } td.num { text-align:right; font-variant-numeric:tabular-nums; }
        .known { color:var(--green); font-weight:bold; } .unknown { color:#c62828; font-weight:bold; }
        .problems { background:#ffe9e9; border:1px solid var(--red); color:#8b1a1a; padding:6px 14px; border-radius:8px; margin:10px 0; }
        .notice { background:#eaf7e6; border:1px solid var(--green); padding:8px 14px; border-radius:8px; margin:10px 0; }
        button, .button { background:var(--primary); color:#fff; border:0; border-radius:8px; padding:7px 14px; font-size:14px; cursor:pointer; text-decoration:none; display:inline-block; }
        button.secondary, .button.secondary { background:var(--secondary); } button.small { padding:3px 8px; font-size:12px; background:#8a8f9c; }
        input[type=text], input[type=number], input[type=password], select { padding:4px 6px; border:1px solid #c8bda5; border-radius:5px; font-size:14px; }
        input.bad { border-color:var(--red); background:#fff3f3; }
        textarea { width:100%; font-family: ui-monospace, monospace; font-size:13px; border:1px solid #c8bda5; border-radius:6px; padding:8px; }
        .row { display:flex; gap:10px; align-items:center; flex-wrap:wrap; margin:8px 0; }
        .diff td { font-family: ui-monospace, monospace; font-size:13px; white-space:pre; border:0; padding:1px 8px; }
        .diff .add { background:#e6ffec; } .diff .del { background:#ffebe9; } .diff .ln { color:#999; text-align:right; }
        .pacing { font-size:16px; background:#fff6e0; border-left:4px solid var(--gold); padding:8px 12px; }
        .dialog { width:420px; background:#fff; border-radius:14px; box-shadow:0 6px 20px rgba(0,0,0,.25); padding:18px; white-space:pre-wrap; line-height:1.5; }
        .dialog .buttons { display:flex; justify-content:space-around; margin-top:14px; }
        .muted { color:#777; font-size:13px; }
        .plot { max-width:100%; height:auto; border:1px solid #eee; border-radius:8px; }
        """;
}
