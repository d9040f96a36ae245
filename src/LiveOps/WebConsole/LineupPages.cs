/*
 * Lets an operator list, create, edit, publish, restore and compare the stage lineups held in the
 * LineupStore. An edit arrives either as JSON text or as table fields, which ReadTable and
 * ApplyTableOp turn into a draft. Both kinds end as text that the store checks before Publish
 * writes it. Success redirects to the lineup's page with the new version id, while a failure draws
 * the editor again through RenderLineup with the posted content and the problems. Nothing is kept
 * between requests: the draft lives in the form itself.
 */
using System.Globalization;
using System.Text;
using App.Core;
using LiveOps.Data;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using static LiveOps.WebConsole.Html;

namespace LiveOps.WebConsole;

public sealed partial class ConsolePages
{
    /// <summary>Largest lineup text the console accepts (the game reads at most 1 MB).</summary>
    public const int MaxLineupChars = 512 * 1024;

    /// <summary>
    /// The form states its own row counts, so these limits bound the loops in ReadTable.
    /// ApplyTableOp respects them as well, so the add buttons cannot grow a table that the next
    /// post would refuse.
    /// </summary>
    private const int MaxStageNumbers = 1000, MaxSubStages = 50;

    private void MapLineups(WebApplication app)
    {
        app.MapGet("/console/lineups", (HttpContext ctx) => LineupList(ctx, []));
        app.MapPost("/console/lineups/new", (Delegate)((HttpContext ctx) => Form(ctx, f => Task.FromResult(NewLineup(ctx, f)))));
        app.MapGet("/console/lineups/{app}/{file}", (HttpContext ctx, string app, string file) => LineupPage(ctx, app, file));
        // With route values among its parameters the lambda cannot be taken for a RequestDelegate,
        // so it needs no cast to Delegate.
        app.MapPost("/console/lineups/{app}/{file}", (HttpContext ctx, string app, string file) => Form(ctx, f => Task.FromResult(LineupPost(ctx, app, file, f))));
        app.MapPost("/console/lineups/{app}/{file}/restore", (HttpContext ctx, string app, string file) => Form(ctx, f => Task.FromResult(Restore(ctx, app, file, f))));
        app.MapGet("/console/lineups/{app}/{file}/diff", (HttpContext ctx, string app, string file) => Diff(app, file, ctx.Request.Query["from"].ToString(), ctx.Request.Query["to"].ToString()));
    }

    /// <summary>
    /// App and file are escaped separately, so each stays one path segment. In an href the result
    /// still goes through A.
    /// </summary>
    private static string LineupUrl(string app, string file) => "/console/lineups/" + U(app) + "/" + U(file);

    /// <summary>
    /// Also serves as the error page of NewLineup: any problem turns the status into 400, and the
    /// form starts again from its defaults.
    /// </summary>
    private IResult LineupList(HttpContext ctx, IReadOnlyList<string> problems)
    {
        var sb = new StringBuilder(Problems(problems));
        var apps = _d.Lineups.Apps();
        sb.Append("<p>The lineup files the stage route serves, per application (its id without dots), sheet and version. ")
          .Append("The game asks for <code>data_&lt;sheet&gt;&lt;version&gt;.json</code>.</p>");
        foreach (var app in apps)
        {
            sb.Append("<h2>").Append(E(app)).Append("</h2><table><tr><th>File</th><th>Sheet</th><th>Version</th><th>Published</th><th>Versions kept</th></tr>");
            foreach (var s in _d.Lineups.Sheets(app))
            {
                sb.Append("<tr><td><a class=\"sheet\" href=\"").Append(A(LineupUrl(app, s.File))).Append("\">").Append(E(s.File)).Append("</a></td><td>")
                  .Append(E(s.Sheet)).Append("</td><td>").Append(E(s.Version)).Append("</td><td>").Append(E(Time(s.ModifiedUtc))).Append("</td><td class=\"num\">")
                  .Append(_d.Lineups.History(app, s.File).Count).Append("</td></tr>");
            }
            sb.Append("</table>");
        }
        if (apps.Count == 0) sb.Append("<p class=\"muted\">No application folders yet.</p>");

        sb.Append("<h2>New sheet or version</h2><form method=\"post\" action=\"/console/lineups/new\">").Append(Af(ctx)).Append("<div class=\"row\">")
          .Append("<label>App <input type=\"text\" name=\"app\" id=\"new-app\" value=\"").Append(A(apps.FirstOrDefault() ?? "comlumorilo")).Append("\" size=\"14\"></label>")
          .Append("<label>Sheet <input type=\"text\" name=\"sheet\" id=\"new-sheet\" size=\"8\"></label>")
          .Append("<label>Version <input type=\"text\" name=\"version\" id=\"new-version\" size=\"8\"></label>")
          .Append("<label>Start from <select name=\"from\" id=\"new-from\"><option value=\"\">the lineup the game ships</option>");
        // Each value is "app/file"; NewLineup splits it at the first slash. The empty value of the
        // option before these stands for the shipped lineup.
        foreach (var app in apps)
            foreach (var s in _d.Lineups.Sheets(app))
                sb.Append("<option value=\"").Append(A(app + "/" + s.File)).Append("\">").Append(E(app + " / " + s.File)).Append("</option>");
        sb.Append("</select></label><button id=\"create\">Create and publish</button></div></form>");
        return Page("Lineups", "/console/lineups", sb.ToString(), problems.Count > 0 ? 400 : 200);
    }

    /// <summary>
    /// Creates a lineup as a copy of the shipped one or of an existing file and publishes it at
    /// once. Names are validated first, then the target must be free, and only then is the source
    /// read.
    /// </summary>
    private IResult NewLineup(HttpContext ctx, IFormCollection f)
    {
        var app = Field(f, "app").Trim();
        var sheet = Field(f, "sheet").Trim();
        var version = Field(f, "version").Trim();
        var problems = new List<string>();
        if (!SafePath.IsAppId(app)) problems.Add("The app must be the app id without dots: letters, digits, - and _.");
        if (!SafePath.IsSheet(sheet)) problems.Add("The sheet must be 1 to 64 letters, digits, - and _.");
        if (!SafePath.IsVersion(version)) problems.Add("The version must look like 1.0.0 (numbers and dots).");
        if (problems.Count > 0) return LineupList(ctx, problems);
        var file = LineupStore.FileName(sheet, version);
        // Sheet and version passed separately, but the name joined from them is what reaches the
        // disk, so it is tested as a whole too.
        if (!SafePath.IsLineupFile(file)) return LineupList(ctx, ["That sheet and version do not make a plain file name."]);
        // Creating never replaces a lineup; changes to an existing one go through its editor.
        if (_d.Lineups.Exists(app, file)) return LineupList(ctx, [$"{app} / {file} exists already; open it to edit it."]);
        string? text;
        var from = Field(f, "from");
        if (from.Length == 0) text = ShippedLineupText();
        else
        {
            // "app1/data_main1.0.0.json" has its slash at 4 and gives "app1" and
            // "data_main1.0.0.json". A value without a slash, or starting with one, gives null and
            // is reported below.
            var slash = from.IndexOf('/');
            text = slash > 0 ? _d.Lineups.Read(from[..slash], from[(slash + 1)..]) : null;
        }
        if (text is null) return LineupList(ctx, ["The lineup to start from could not be read."]);
        // A null id means the store refused the text; check then says why. A copied source is
        // therefore held to the same checks as an edit.
        var id = _d.Lineups.Publish(app, file, LineupStore.Normalize(text), "created", out var check);
        if (id is null) return LineupList(ctx, check.Problems().ToList());
        return SeeOther(LineupUrl(app, file) + "?published=" + U(id));
    }

    /// <summary>
    /// Null when no file is configured or it does not exist; the caller reports that as a problem.
    /// </summary>
    private string? ShippedLineupText() =>
        _d.ShippedLineupFile is { } p && File.Exists(p) ? File.ReadAllText(p) : null;

    private IResult LineupPage(HttpContext ctx, string app, string file)
    {
        var text = _d.Lineups.Read(app, file);
        if (text is null) return NotFound($"No lineup {app} / {file}.");
        var q = ctx.Request.Query;
        string? notice = q["published"].Count > 0 ? $"Published version {q["published"]}. Players get it on their next launch." : null;
        // The stored file is checked on each view, so a lineup that no longer passes shows its
        // problems on opening, still with status 200.
        var check = _d.Lineups.Check(text);
        return RenderLineup(ctx, app, file, check.Data, text, check.Problems().ToList(), [], notice, 200);
    }

    /// <summary>
    /// Handles the buttons of both editors. "mode" tells which form was sent and "op" which button.
    /// Only "publish" without problems writes; the other outcomes draw the page again with the
    /// draft.
    /// </summary>
    private IResult LineupPost(HttpContext ctx, string app, string file, IFormCollection f)
    {
        var current = _d.Lineups.Read(app, file);
        if (current is null) return NotFound($"No lineup {app} / {file}.");
        var op = Field(f, "op");
        bool json = Field(f, "mode") == "json";
        if (json)
        {
            var text = Field(f, "json");
            // Tested before the text is parsed. The long text goes back into the JSON editor so
            // that it is not lost, while the table shows the served lineup.
            if (text.Length > MaxLineupChars) return RenderLineup(ctx, app, file, _d.Lineups.Check(current).Data, text, [], [$"The lineup text is longer than {MaxLineupChars} characters."], null, 400);
            var check = _d.Lineups.Check(text);
            if (op == "publish" && check.CanPublish)
                return Published(app, file, LineupStore.Normalize(text));
            var problems = check.Problems().ToList();
            var note = problems.Count == 0 ? "The lineup passes every check. Publish it to send it to players." : null;
            // Text that cannot be read as a lineup has no Data, so the table falls back to the
            // served lineup while the JSON editor keeps what was typed.
            return RenderLineup(ctx, app, file, check.Data ?? _d.Lineups.Check(current).Data, text, problems, problems, note, problems.Count > 0 ? 400 : 200, jsonProblems: true);
        }

        var (days, formProblems) = ReadTable(f);
        // Applied before the check, so the problems and both editors describe the table after the
        // row was added or removed.
        ApplyTableOp(days, op);
        var data = new RequestData(days);
        var draft = LineupStore.ToText(data);
        var tableCheck = _d.Lineups.Check(draft);
        // Both lists are needed. ReadTable puts 0 in place of an unreadable number, so the draft
        // alone could pass the check with a value nobody entered.
        var all = formProblems.Concat(tableCheck.Problems()).ToList();
        if (op == "publish" && all.Count == 0) return Published(app, file, draft);
        // Only "check" earns this notice; adding or removing a row redraws the table without it.
        var ok = all.Count == 0 && op is "check" ? "The lineup passes every check. Publish it to send it to players." : null;
        return RenderLineup(ctx, app, file, data, draft, all, [], ok, all.Count > 0 ? 400 : 200);
    }

    /// <summary>
    /// Expects text that has just passed the check. A refusal here means a broken assumption rather
    /// than a user error, so it throws instead of showing a page.
    /// </summary>
    private IResult Published(string app, string file, string text)
    {
        var id = _d.Lineups.Publish(app, file, text, "published", out var check);
        if (id is null) throw new InvalidOperationException("checked lineup refused: " + string.Join("; ", check.Problems()));
        return SeeOther(LineupUrl(app, file) + "?published=" + U(id));
    }

    private IResult Restore(HttpContext ctx, string app, string file, IFormCollection f)
    {
        var id = Field(f, "id");
        // Null means nothing was restored. Otherwise it is the version id for the redirect, which
        // then shows the same notice as a publish.
        var restored = _d.Lineups.Restore(app, file, id, out var check);
        if (restored is null)
        {
            var current = _d.Lineups.Read(app, file);
            // Separates a lineup that does not exist, answered with 404, from a version that was
            // refused, which is explained above the served lineup.
            if (current is null) return NotFound($"No lineup {app} / {file}.");
            var problems = check.Problems().Select(p => $"Version {id} cannot be restored: {p}").ToList();
            return RenderLineup(ctx, app, file, _d.Lineups.Check(current).Data, current, problems, [], null, 400);
        }
        return SeeOther(LineupUrl(app, file) + "?published=" + U(restored));
    }

    /// <summary>The table editor's fields: "days" stage numbers, "subs.D" sub-stages each, "t.D.S" scene and "n.D.S" number.</summary>
    private static (List<DayData> Days, List<string> Problems) ReadTable(IFormCollection f)
    {
        var problems = new List<string>();
        var days = new List<DayData>();
        // Digits only, so a negative count fails to parse. Without a usable count no row can be
        // located, so this returns an empty table with one problem.
        if (!int.TryParse(Field(f, "days"), NumberStyles.None, CultureInfo.InvariantCulture, out var count) || count > MaxStageNumbers)
            return (days, [$"The table editor's form is damaged (at most {MaxStageNumbers} stage numbers)."]);
        for (int d = 0; d < count; d++)
        {
            // A missing or unreadable day number falls back to the position: the row at index 2
            // becomes day 3.
            var day = new DayData { Day = int.TryParse(Field(f, $"day.{d}"), out var dn) ? dn : d + 1 };
            if (!int.TryParse(Field(f, $"subs.{d}"), NumberStyles.None, CultureInfo.InvariantCulture, out var subs) || subs > MaxSubStages)
            {
                problems.Add($"Stage {d + 1}: the table editor's form is damaged (at most {MaxSubStages} sub-stages).");
                // Drops this stage's rows but lets the loop go on, so the other stages and their
                // problems still appear.
                subs = 0;
            }
            for (int s = 0; s < subs; s++)
            {
                var type = Field(f, $"t.{d}.{s}").Trim();
                var noText = Field(f, $"n.{d}.{s}").Trim();
                // A minus sign is accepted here, so "-1" gets past the parsing; whether the number
                // is allowed is left to the store's check.
                if (!int.TryParse(noText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var no))
                {
                    problems.Add($"Stage {d + 1}, sub-stage {s + 1}: the mini-game number must be a whole number, not \"{noText}\"");
                    no = 0;
                }
                day.StageList.Add(new StageData { Type = type, StageNo = no });
            }
            days.Add(day);
        }
        return (days, problems);
    }

    /// <summary>
    /// Changes the list in place for the add and remove buttons. The op carries zero-based
    /// positions: "remove-sub:2:0" removes the first sub-stage of the third stage. Other ops, such
    /// as "check" and "publish", match no case and leave the list alone.
    /// </summary>
    private static void ApplyTableOp(List<DayData> days, string op)
    {
        var parts = op.Split(':');
        // A missing or unreadable argument gives -1, which the d >= 0 and s >= 0 guards below
        // reject, so a damaged op does nothing.
        int Arg(int i) => parts.Length > i && int.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : -1;
        switch (parts[0])
        {
            case "add-stage" when days.Count < MaxStageNumbers:
                // The new stage repeats the scene of the very last sub-stage, or has an empty
                // scene when there is none. With 3 stages present it gets day 4 and one sub-stage
                // with number 1.
                var last = days.LastOrDefault()?.StageList.LastOrDefault();
                days.Add(new DayData { Day = days.Count + 1, StageList = [new StageData { Type = last?.Type ?? "", StageNo = 1 }] });
                break;
            case "add-sub" when Arg(1) is var d && d >= 0 && d < days.Count && days[d].StageList.Count < MaxSubStages:
                // Continues from the sub-stage above: after number 4 comes 5 with the same scene.
                // In a stage without sub-stages it starts at 1 with an empty scene.
                var prev = days[d].StageList.LastOrDefault();
                days[d].StageList.Add(new StageData { Type = prev?.Type ?? "", StageNo = (prev?.StageNo ?? 0) + 1 });
                break;
            case "remove-sub" when Arg(1) is var d && d >= 0 && d < days.Count && Arg(2) is var s && s >= 0 && s < days[d].StageList.Count:
                days[d].StageList.RemoveAt(s);
                // A stage left without sub-stages goes too, since the table would have no row on
                // which to show it.
                if (days[d].StageList.Count == 0) days.RemoveAt(d);
                break;
        }
    }

    /// <summary>
    /// Draws both editors and the version list. Null data replaces the table with a hint. problems
    /// normally stand above the table and jsonOnly beside the JSON editor; with jsonProblems set,
    /// problems move to the JSON editor and jsonOnly is ignored.
    /// </summary>
    private IResult RenderLineup(HttpContext ctx, string app, string file, RequestData? data, string jsonText,
        IReadOnlyList<string> problems, IReadOnlyList<string> jsonOnly, string? notice, int status, bool jsonProblems = false)
    {
        var url = LineupUrl(app, file);
        var sb = new StringBuilder();
        sb.Append("<p><a href=\"/console/lineups\">All lineups</a> · served at <code>/stage/").Append(E(app)).Append('/').Append(E(file)).Append("</code></p>");
        sb.Append(Notice(notice));
        if (!jsonProblems) sb.Append(Problems(problems));

        sb.Append("<h2>Stages</h2>");
        sb.Append("<p class=\"muted\">Scene flags: <span class=\"known\">known</span> = a scene the game ships, <span class=\"unknown\">unknown</span> = the game has no such scene and the lineup cannot be published.</p>");
        sb.Append("<datalist id=\"scenes\">");
        foreach (var s in _d.Lineups.Scenes.Names.Order(StringComparer.Ordinal)) sb.Append("<option value=\"").Append(A(s)).Append("\">");
        sb.Append("</datalist>");
        if (data is null)
        {
            sb.Append("<p class=\"muted\">The lineup cannot be shown as a table; fix it in the JSON editor below.</p>");
        }
        else
        {
            // ReadTable rebuilds the lineup from these names alone, so the hidden "days", "day.D"
            // and "subs.D" fields must agree with the rows drawn below.
            sb.Append("<form method=\"post\" action=\"").Append(A(url)).Append("\" id=\"table-form\">").Append(Af(ctx))
              .Append("<input type=\"hidden\" name=\"mode\" value=\"table\"><input type=\"hidden\" name=\"days\" value=\"").Append(data.Days.Count).Append("\">")
              .Append("<table id=\"lineup\"><tr><th>Stage number</th><th>Sub-stage</th><th>Scene</th><th>Scene flag</th><th>Mini-game number</th><th></th></tr>");
            for (int d = 0; d < data.Days.Count; d++)
            {
                var day = data.Days[d];
                // Written outside the row loop, so a stage without sub-stages, which draws no row,
                // still survives the next post.
                sb.Append("<input type=\"hidden\" name=\"day.").Append(d).Append("\" value=\"").Append(day.Day).Append("\">")
                  .Append("<input type=\"hidden\" name=\"subs.").Append(d).Append("\" value=\"").Append(day.StageList.Count).Append("\">");
                for (int s = 0; s < day.StageList.Count; s++)
                {
                    var st = day.StageList[s];
                    // Only colours the row and sets its flag; whether the lineup may be published
                    // is decided by the store's check.
                    bool known = _d.Lineups.Scenes.Contains(st.Type);
                    sb.Append("<tr>");
                    // The stage cell spans its sub-stages, so only the first row may write it.
                    // Field names and op values count from 0, while visible numbers and element
                    // ids count from 1.
                    if (s == 0)
                        sb.Append("<th rowspan=\"").Append(day.StageList.Count).Append("\">").Append(d + 1)
                          .Append("<br><button class=\"small\" name=\"op\" value=\"add-sub:").Append(d).Append("\" id=\"add-sub-").Append(d + 1).Append("\">+ sub-stage</button></th>");
                    sb.Append("<td class=\"num\">").Append(s + 1).Append("</td>")
                      .Append("<td><input type=\"text\" list=\"scenes\" size=\"24\" name=\"t.").Append(d).Append('.').Append(s).Append("\" id=\"scene-").Append(d + 1).Append('-').Append(s + 1)
                      .Append("\" value=\"").Append(A(st.Type)).Append('"').Append(known ? "" : " class=\"bad\"").Append("></td>")
                      .Append("<td id=\"flag-").Append(d + 1).Append('-').Append(s + 1).Append("\" class=\"").Append(known ? "known\">known" : "unknown\">unknown").Append("</td>")
                      .Append("<td><input type=\"number\" style=\"width:6em\" name=\"n.").Append(d).Append('.').Append(s).Append("\" value=\"").Append(st.StageNo).Append("\"></td>")
                      .Append("<td><button class=\"small\" name=\"op\" value=\"remove-sub:").Append(d).Append(':').Append(s).Append("\">remove</button></td></tr>");
                }
            }
            sb.Append("</table><div class=\"row\"><button class=\"secondary\" name=\"op\" value=\"add-stage\" id=\"add-stage\">+ stage number</button>")
              .Append("<button class=\"secondary\" name=\"op\" value=\"check\" id=\"check\">Check</button>")
              .Append("<button name=\"op\" value=\"publish\" id=\"publish\">Publish</button></div></form>");
        }

        sb.Append("<h2>JSON editor</h2>");
        // Exactly one of the two lists is drawn, so the id "json-problems" stays unique on the
        // page.
        if (jsonProblems) sb.Append(Problems(problems, "json-problems"));
        else sb.Append(Problems(jsonOnly, "json-problems"));
        sb.Append("<form method=\"post\" action=\"").Append(A(url)).Append("\">").Append(Af(ctx))
          .Append("<input type=\"hidden\" name=\"mode\" value=\"json\"><textarea name=\"json\" id=\"json\" rows=\"16\" spellcheck=\"false\">").Append(E(jsonText)).Append("</textarea>")
          .Append("<div class=\"row\"><button class=\"secondary\" name=\"op\" value=\"check\" id=\"check-json\">Check</button><button name=\"op\" value=\"publish\" id=\"publish-json\">Publish</button></div></form>");

        // Relies on the store giving the newest version first: entry 0 is marked as served and
        // gets neither a restore button nor a diff link.
        var history = _d.Lineups.History(app, file);
        sb.Append("<h2>Versions</h2>");
        if (history.Count == 0) sb.Append("<p class=\"muted\">Nothing published from the console yet; the first publish keeps the file as it is now.</p>");
        else
        {
            sb.Append("<table id=\"history\"><tr><th>Version</th><th>Published (UTC)</th><th>Note</th><th></th><th></th></tr>");
            for (int i = 0; i < history.Count; i++)
            {
                var v = history[i];
                sb.Append("<tr><td><code>").Append(E(v.Id)).Append("</code>").Append(i == 0 ? " <b>(served now)</b>" : "").Append("</td><td>")
                  .Append(E(Time(v.TimeUtc))).Append("</td><td>").Append(E(v.Note)).Append("</td><td>");
                if (i > 0)
                    sb.Append("<form method=\"post\" action=\"").Append(A(url + "/restore")).Append("\">").Append(Af(ctx))
                      .Append("<input type=\"hidden\" name=\"id\" value=\"").Append(A(v.Id)).Append("\"><button class=\"secondary restore\" id=\"restore-").Append(A(v.Id)).Append("\">Restore</button></form>");
                sb.Append("</td><td>");
                // U protects the id inside the query, then A encodes the whole URL, turning its
                // "&" into "&amp;" for the attribute.
                if (i > 0) sb.Append("<a href=\"").Append(A(url + "/diff?from=" + U(v.Id) + "&to=current")).Append("\">diff with served</a>");
                sb.Append("</td></tr>");
            }
            // Comparing changes nothing, so this form uses GET and needs no anti-forgery field;
            // the result can be bookmarked.
            sb.Append("</table><form method=\"get\" action=\"").Append(A(url + "/diff")).Append("\" class=\"row\">Compare <select name=\"from\">");
            foreach (var v in history) sb.Append("<option value=\"").Append(A(v.Id)).Append("\">").Append(E(v.Id)).Append("</option>");
            sb.Append("</select> with <select name=\"to\"><option value=\"current\">the served file</option>");
            foreach (var v in history) sb.Append("<option value=\"").Append(A(v.Id)).Append("\">").Append(E(v.Id)).Append("</option>");
            sb.Append("</select><button class=\"secondary\">Show diff</button></form>");
        }
        return Page($"Lineup {app} / {file}", "/console/lineups", sb.ToString(), status);
    }

    private IResult Diff(string app, string file, string from, string to)
    {
        // An empty id and "current" both mean the served file, so opening the diff address without
        // a query compares that file with itself.
        string? Text(string id) => id is "" or "current" ? _d.Lineups.Read(app, file) : _d.Lineups.ReadVersion(app, file, id);
        var a = Text(from);
        var b = Text(to);
        // Either side missing gives 404, whether the lineup itself or just the version is absent.
        if (a is null || b is null) return NotFound("No such version to compare.");
        var name = (string v) => v is "" or "current" ? "the served file" : "version " + v;
        var lines = LineDiff.Compare(a, b);
        int added = lines.Count(l => l.Kind == DiffKind.Added), removed = lines.Count(l => l.Kind == DiffKind.Removed);
        var sb = new StringBuilder();
        sb.Append("<p><a href=\"").Append(A(LineupUrl(app, file))).Append("\">Back to the lineup</a></p>")
          .Append("<p id=\"diff-summary\">From ").Append(E(name(from))).Append(" to ").Append(E(name(to))).Append(": ")
          .Append(added).Append(" lines added, ").Append(removed).Append(" removed.</p><table class=\"diff\" id=\"diff\">");
        foreach (var l in lines)
        {
            // Any other kind counts as unchanged and gets a blank mark, which keeps the text
            // columns aligned.
            var (cls, mark) = l.Kind switch { DiffKind.Added => ("add", "+"), DiffKind.Removed => ("del", "−"), _ => ("", " ") };
            // A line present on one side only has no number on the other, and its cell stays
            // empty.
            sb.Append("<tr class=\"").Append(cls).Append("\"><td class=\"ln\">").Append(l.OldNumber?.ToString(CultureInfo.InvariantCulture) ?? "")
              .Append("</td><td class=\"ln\">").Append(l.NewNumber?.ToString(CultureInfo.InvariantCulture) ?? "").Append("</td><td>").Append(mark).Append(' ').Append(E(l.Text)).Append("</td></tr>");
        }
        sb.Append("</table>");
        return Page($"Diff of {app} / {file}", "/console/lineups", sb.ToString());
    }

    /// <summary>
    /// Formats the value as it stands, without converting the time zone, so callers must pass UTC.
    /// The invariant culture keeps the output the same on any server.
    /// </summary>
    private static string Time(DateTime utc) => utc.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
}
