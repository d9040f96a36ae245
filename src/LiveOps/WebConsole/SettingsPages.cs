/*
 * Shows and saves the remote-settings files through a numbered HTML form. A GET reads one file
 * into rows of key, type and value, and RenderSettings draws them; a POST rebuilds the rows from
 * the form and hands them to the settings store. A successful save redirects to the GET page,
 * while a refused one draws the posted rows again with the problems. RenderSettings and
 * SaveSettings must agree on the field names k.N, y.N and v.N and on the hidden "rows" count.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using LiveOps.Data;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using static LiveOps.WebConsole.Html;

namespace LiveOps.WebConsole;

public sealed partial class ConsolePages
{
    /// <summary>
    /// Upper limit for the posted row count. It lies above MaxKeys because the form also posts rows
    /// that hold no setting, such as the three spare ones.
    /// </summary>
    private const int MaxSettingRows = SettingsStore.MaxKeys + 10;

    private void MapSettings(WebApplication app)
    {
        app.MapGet("/console/settings", (HttpContext ctx) => SettingsPage(ctx, ctx.Request.Query["file"].ToString()));
        // The cast selects the MapPost overload that runs a returned IResult. A lambda that takes
        // only an HttpContext and returns a task could otherwise bind to RequestDelegate, which
        // ignores the result.
        app.MapPost("/console/settings", (Delegate)((HttpContext ctx) => Form(ctx, f => Task.FromResult(SaveSettings(ctx, f)))));
    }

    private IResult SettingsPage(HttpContext ctx, string name)
    {
        if (name.Length == 0) name = SettingsStore.DefaultFile;
        // The name selects the file to read, so it is checked before it reaches the store.
        // SaveSettings repeats the check because its name comes from a posted field.
        if (!SafePath.IsAppId(name)) return NotFound($"\"{name}\" is not a settings file name.");
        List<(string Key, string Type, string Value)> rows;
        var problems = new List<string>();
        try
        {
            // Strings are shown without quotes and other values as raw JSON: 300 becomes type int
            // with "300", and true becomes type string with "true". ToList runs the projection
            // inside the try, so nothing is left to fail later.
            rows = _d.Settings.Read(name).Select(kv => (kv.Key, kv.Value.ValueKind == JsonValueKind.Number ? "int" : "string",
                kv.Value.ValueKind == JsonValueKind.String ? kv.Value.GetString()! : kv.Value.GetRawText())).ToList();
        }
        catch (JsonException ex)
        {
            // With no rows the form still lists the known keys, empty, so the user can fill it in
            // and replace the broken file.
            rows = [];
            problems.Add($"{name}.json is not a flat JSON object ({ex.Message}); saving replaces it.");
        }
        var q = ctx.Request.Query;
        return RenderSettings(ctx, name, rows, problems, q["saved"].Count > 0 ? $"Saved {name}.json. The game reads it at its next launch." : null, 200);
    }

    private IResult SaveSettings(HttpContext ctx, IFormCollection f)
    {
        var name = Field(f, "file");
        if (!SafePath.IsAppId(name)) return NotFound($"\"{name}\" is not a settings file name.");
        // NumberStyles.None accepts digits only, so "-1" and " 5" are refused and count can't be
        // negative. The upper limit bounds the loop below.
        if (!int.TryParse(Field(f, "rows"), NumberStyles.None, CultureInfo.InvariantCulture, out var count) || count > MaxSettingRows)
            return RenderSettings(ctx, name, [], ["The settings form is damaged; reload the page."], null, 400);
        var rows = new List<(string Key, string Type, string Value)>();
        for (int i = 0; i < count; i++) rows.Add((Field(f, $"k.{i}"), Field(f, $"y.{i}"), Field(f, $"v.{i}")));
        // Redirecting after the save means a browser reload repeats the GET and not the POST. The
        // page then shows what was read back from the store, and saved=1 brings up the notice.
        if (_d.Settings.Save(name, rows, out var problems)) return SeeOther("/console/settings?file=" + U(name) + "&saved=1");
        // Wholly blank rows are dropped because RenderSettings adds three new spare ones each
        // time; without this they would count as posted rows. A row with only a key or only a
        // value is kept.
        return RenderSettings(ctx, name, rows.Where(r => r.Key.Trim().Length > 0 || r.Value.Trim().Length > 0).ToList(), problems, null, 400);
    }

    private IResult RenderSettings(HttpContext ctx, string name, List<(string Key, string Type, string Value)> rows, IReadOnlyList<string> problems, string? notice, int status)
    {
        var sb = new StringBuilder();
        sb.Append("<p>Files: ");
        foreach (var n in _d.Settings.Files())
            sb.Append("<a href=\"/console/settings?file=").Append(A(U(n))).Append("\">").Append(n == name ? "<b>" + E(n) + ".json</b>" : E(n) + ".json").Append("</a> ");
        sb.Append("</p><form method=\"get\" action=\"/console/settings\" class=\"row\"><label>Settings of another app (id without dots) <input type=\"text\" name=\"file\" size=\"16\"></label><button class=\"secondary\">Open</button></form>");
        sb.Append("<p class=\"muted\">The remote-settings route serves <code>&lt;app&gt;.json</code>, else <code>default.json</code>. An empty value is left out, so the game uses its default.</p>");
        sb.Append(Notice(notice)).Append(Problems(problems));

        // An absent key gives a default tuple with a null Value, turned into "" here. If a key
        // occurs twice, the first row wins.
        string ValueOf(string key) => rows.FirstOrDefault(r => r.Key.Trim() == key).Value ?? "";
        // Empty or non-numeric text gives the fallback, so the pacing sentence can still be
        // written while a field holds a mistake. After a refused save it describes the typed
        // values, not the stored ones.
        int IntOr(string key, int fallback) => int.TryParse(ValueOf(key).Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) ? n : fallback;
        sb.Append("<p class=\"pacing\" id=\"pacing\">").Append(E(SettingsStore.PacingInWords(IntOr("interstitial_start_second", 300), IntOr("interstitial_interval_second", 300))))
          .Append(" <span class=\"muted\">(the first counts from launch, each next one from the moment the previous interstitial closed)</span></p>");

        sb.Append("<form method=\"post\" action=\"/console/settings\">").Append(Af(ctx)).Append("<input type=\"hidden\" name=\"file\" value=\"").Append(A(name)).Append("\">")
          .Append("<table id=\"settings\"><tr><th>Key</th><th>Type</th><th>Value</th><th>Game default</th><th>What it does</th></tr>");
        // One counter runs through both loops, so field numbers have no gaps. With 5 known keys
        // and no others, the spare rows are 5, 6 and 7 and "rows" is posted as 8.
        int i = 0;
        // Known keys are always listed, and their type comes from Known, whatever type the file
        // held. A field is marked bad when a problem text starts with its quoted key, so rewording
        // those messages can lose the mark.
        foreach (var k in SettingsStore.Known)
        {
            var type = k.Type == SettingType.WholeNumber ? "int" : "string";
            sb.Append("<tr><td><code>").Append(E(k.Key)).Append("</code><input type=\"hidden\" name=\"k.").Append(i).Append("\" value=\"").Append(A(k.Key)).Append("\">")
              .Append("<input type=\"hidden\" name=\"y.").Append(i).Append("\" value=\"").Append(type).Append("\"></td><td>")
              .Append(k.Type == SettingType.WholeNumber ? $"whole number {k.Min}–{k.Max}" : "text").Append("</td><td><input type=\"text\" id=\"set-").Append(A(k.Key))
              .Append("\" name=\"v.").Append(i).Append("\" value=\"").Append(A(ValueOf(k.Key))).Append("\" placeholder=\"").Append(A(k.Default)).Append("\"")
              .Append(problems.Any(p => p.StartsWith("\"" + k.Key + "\"", StringComparison.Ordinal)) ? " class=\"bad\"" : "").Append("></td><td>")
              .Append(E(k.Default)).Append("</td><td>").Append(E(k.Meaning)).Append("</td></tr>");
            i++;
        }
        // Keys outside Known stay editable here. Without these rows they would be missing from the
        // next post. A row with a value but no key isn't drawn again.
        var others = rows.Where(r => r.Key.Trim().Length > 0 && SettingsStore.Known.All(k => k.Key != r.Key.Trim()))
            .Concat(Enumerable.Repeat(("", "string", ""), 3)).ToList();
        foreach (var (key, type, value) in others)
        {
            sb.Append("<tr><td><input type=\"text\" name=\"k.").Append(i).Append("\" value=\"").Append(A(key)).Append("\" placeholder=\"new key\" size=\"24\"></td><td><select name=\"y.").Append(i).Append("\">")
              .Append("<option value=\"string\"").Append(type == "int" ? "" : " selected").Append(">text</option><option value=\"int\"").Append(type == "int" ? " selected" : "").Append(">whole number</option></select></td>")
              .Append("<td><input type=\"text\" name=\"v.").Append(i).Append("\" value=\"").Append(A(value)).Append("\"></td><td></td><td class=\"muted\">served as is; the game does not read it</td></tr>");
            i++;
        }
        sb.Append("</table><input type=\"hidden\" name=\"rows\" value=\"").Append(i).Append("\"><div class=\"row\"><button id=\"save-settings\">Save</button></div></form>");
        return Page("Remote settings", "/console/settings", sb.ToString(), status);
    }
}
