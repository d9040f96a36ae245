/*
 * Serves the playtest analytics page and its three CSV downloads. Both routes turn the query into
 * a filter through FilterOf, then query the playtest store with it, so a table on the page and its
 * CSV come from the same calls. The funnel also needs a lineup to number its stages, which
 * NumberingLineup looks up from the remote settings and lineup stores. The page builds its HTML in
 * one StringBuilder and links each CSV with the current filter in the query. Nothing is kept
 * between requests, so each one computes its figures again.
 */
using System.Globalization;
using System.Text;
using App.Core;
using LiveOps.Playtest;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using static LiveOps.WebConsole.Html;

namespace LiveOps.WebConsole;

public sealed partial class ConsolePages
{
    /// <summary>
    /// The ".csv" in the second route is literal text, so table arrives without the extension, as
    /// "funnel" or "per-day", which is what the switch in PlaytestCsv compares.
    /// </summary>
    private void MapPlaytest(WebApplication app)
    {
        app.MapGet("/console/playtest", (HttpContext ctx) => PlaytestPage(ctx));
        app.MapGet("/console/playtest/{table}.csv", (HttpContext ctx, string table) => PlaytestCsv(ctx, table));
    }

    /// <summary>
    /// Reads the two query values and blanks each one separately if the store doesn't list it. A
    /// stale link with an unknown version but a known test therefore still filters by the test. A
    /// missing parameter reads as "" and also means all.
    /// </summary>
    private PlaytestFilter FilterOf(HttpContext ctx)
    {
        var q = ctx.Request.Query;
        var version = q["version"].ToString();
        var test = q["test"].ToString();
        // Only values the store holds are used; anything else means "all".
        if (!_d.Playtest.Versions().Contains(version)) version = "";
        if (!_d.Playtest.TestNames().Contains(test)) test = "";
        return new PlaytestFilter(version, test);
    }

    /// <summary>The lineup that numbers the funnel's stages: the served lineup of the first app for the sheet in its
    /// remote settings (else "a") and the filtered version (else the newest one).</summary>
    private (RequestData? Lineup, string Source) NumberingLineup(PlaytestFilter filter)
    {
        // Apps are tried in order and the first with a usable lineup wins. An app is passed over
        // when it has no matching sheet or version, or when its lineup yields no data in the
        // check.
        foreach (var app in _d.Lineups.Apps())
        {
            // Stays "a" when the setting is absent, isn't a JSON string, or reading the settings
            // throws a JsonException.
            string sheet = "a";
            try
            {
                // The app's own settings come before the default file's, so FirstOrDefault prefers
                // the app's value when both hold the key. Swapping the two would let the default
                // override the app.
                var settings = _d.Settings.Read(app).Concat(_d.Settings.Read(LiveOps.Data.SettingsStore.DefaultFile));
                var s = settings.FirstOrDefault(kv => kv.Key == "sheet_name");
                // With no match FirstOrDefault returns a default pair whose Key is null, so the
                // key is tested before the value is looked at.
                if (s.Key is not null && s.Value.ValueKind == System.Text.Json.JsonValueKind.String) sheet = s.Value.GetString()!;
            }
            catch (System.Text.Json.JsonException) { }
            var sheets = _d.Lineups.Sheets(app).Where(x => x.Sheet == sheet).ToList();
            // A filtered version must match exactly: an app without it is skipped, not given its
            // newest lineup. With no version filter the last entry is taken, so the choice depends
            // on the order in which Sheets lists them.
            var pick = filter.Version.Length > 0 ? sheets.FirstOrDefault(x => x.Version == filter.Version) : sheets.LastOrDefault();
            if (pick is null) continue;
            var check = _d.Lineups.Check(_d.Lineups.Read(app, pick.File));
            if (check.Data is not null) return (check.Data, $"{app} / {pick.File}");
        }
        // The empty source goes with the null lineup, and the page tests it to choose the sentence
        // about analytics stage numbers.
        return (null, "");
    }

    /// <summary>
    /// Carries the page's filter into the CSV links. Empty values are sent too, and FilterOf reads
    /// them back as "all".
    /// </summary>
    private string FilterQuery(PlaytestFilter f) => "?version=" + U(f.Version) + "&test=" + U(f.TestName);

    private IResult PlaytestPage(HttpContext ctx)
    {
        var filter = FilterOf(ctx);
        var (lineup, source) = NumberingLineup(filter);
        // A null lineup is passed on as it is. PlaytestCsv makes the same call, so change both
        // together or the download will differ from the table.
        var rows = Funnel.Compute(_d.Playtest.FunnelEvents(filter), lineup);
        var perDay = _d.Playtest.PerDay(filter);
        var ab = _d.Playtest.AbSplit(filter);
        var fq = FilterQuery(filter);

        var sb = new StringBuilder();
        sb.Append("<form method=\"get\" action=\"/console/playtest\" class=\"row\" id=\"filters\">Version <select name=\"version\" id=\"filter-version\"><option value=\"\">all</option>");
        // The choices come from the whole store, not the filtered events, so the user can switch
        // straight from one version to another.
        foreach (var v in _d.Playtest.Versions()) sb.Append("<option").Append(v == filter.Version ? " selected" : "").Append('>').Append(E(v)).Append("</option>");
        sb.Append("</select> A/B name <select name=\"test\" id=\"filter-test\"><option value=\"\">all</option>");
        foreach (var t in _d.Playtest.TestNames()) sb.Append("<option").Append(t == filter.TestName ? " selected" : "").Append('>').Append(E(t)).Append("</option>");
        sb.Append("</select><button class=\"secondary\" id=\"apply-filter\">Apply</button> <span class=\"muted\">").Append(_d.Playtest.Count(filter)).Append(" events</span></form>");

        sb.Append("<h2>Stage funnel</h2>");
        // The labels and the four series below are built from the same rows in the same order.
        // Filtering or sorting only one of them would put bars under the wrong stage.
        var labels = rows.Select(r => r.Label).ToList();
        sb.Append(SvgPlot.Bars("Stage funnel: attempts per stage", labels,
        [
            new("started", "#3C8DFF", rows.Select(r => (double)r.Started).ToList()),
            new("cleared", "#3d9a4a", rows.Select(r => (double)r.Cleared).ToList()),
            new("failed", "#FF5A5A", rows.Select(r => (double)r.Failed).ToList()),
            new("skipped", "#FFC83D", rows.Select(r => (double)r.Skipped).ToList()),
        ]));
        sb.Append("<p class=\"muted\">Stage labels are stage number-sub-stage")
          .Append(source.Length > 0 ? ", numbered by the lineup " + E(source) : " (no lineup found to number them: analytics stage numbers)")
          .Append(". The game sends no event for a failure: a start that ends in neither a clear nor a rewarded skip counts as failed (game over, or the player left). Retries are starts beyond each player's first.</p>");
        sb.Append("<table id=\"funnel\"><tr><th>Stage</th><th>Analytics no.</th><th>Scene</th><th>Players</th><th>Started</th><th>Cleared</th><th>Failed</th><th>Skipped</th><th>Retries</th><th>Median time to clear (s)</th></tr>");
        foreach (var r in rows)
            sb.Append("<tr data-stage=\"").Append(A(r.Label)).Append("\"><td>").Append(E(r.Label)).Append("</td><td class=\"num\">").Append(r.AnalyticsStage).Append("</td><td>").Append(E(r.Scene))
              .Append("</td><td class=\"num\">").Append(r.Players).Append("</td><td class=\"num started\">").Append(r.Started).Append("</td><td class=\"num cleared\">").Append(r.Cleared)
              .Append("</td><td class=\"num failed\">").Append(r.Failed).Append("</td><td class=\"num skipped\">").Append(r.Skipped).Append("</td><td class=\"num retries\">").Append(r.Retries)
              .Append("</td><td class=\"num median\">").Append(Seconds(r.MedianSecondsToClear)).Append("</td></tr>");
        sb.Append("</table><p><a href=\"/console/playtest/funnel.csv").Append(A(fq)).Append("\" id=\"csv-funnel\">funnel.csv</a></p>");

        sb.Append("<h2>Installs and play sessions per day</h2>");
        // Day[5..] drops the first five characters, so a yyyy-MM-dd day is labelled MM-dd. A day
        // shorter than five characters would throw here. The table below shows the full text.
        sb.Append(SvgPlot.Bars("Per day (UTC)", perDay.Select(d => d.Day[5..]).ToList(),
        [
            new("installs", "#FF8A2B", perDay.Select(d => (double)d.Installs).ToList()),
            new("sessions", "#3C8DFF", perDay.Select(d => (double)d.Sessions).ToList()),
        ], 900, 260));
        sb.Append("<table id=\"per-day\"><tr><th>Day (UTC)</th><th>Installs</th><th>Play sessions</th></tr>");
        foreach (var d in perDay) sb.Append("<tr><td>").Append(E(d.Day)).Append("</td><td class=\"num\">").Append(d.Installs).Append("</td><td class=\"num\">").Append(d.Sessions).Append("</td></tr>");
        sb.Append("</table><p><a href=\"/console/playtest/per-day.csv").Append(A(fq)).Append("\">per-day.csv</a> <span class=\"muted\">An install counts on the day of its first event; a session on the day it began.</span></p>");

        sb.Append("<h2>A/B split</h2><table id=\"ab\"><tr><th>A/B name</th><th>Installs</th><th>Play sessions</th><th>Events</th></tr>");
        // Events without a test name form a group of their own, labelled here so the cell isn't
        // blank. The CSV leaves that name empty.
        foreach (var a in ab) sb.Append("<tr><td>").Append(a.TestName.Length == 0 ? "<span class=\"muted\">(none sent)</span>" : E(a.TestName)).Append("</td><td class=\"num\">").Append(a.Installs)
            .Append("</td><td class=\"num\">").Append(a.Sessions).Append("</td><td class=\"num\">").Append(a.Events).Append("</td></tr>");
        sb.Append("</table><p><a href=\"/console/playtest/ab.csv").Append(A(fq)).Append("\">ab.csv</a></p>");
        return Page("Playtest", "/console/playtest", sb.ToString());
    }

    /// <summary>
    /// Picks the table by name and answers an unknown one with NotFound before the download header
    /// is set. The case labels must match the links written by PlaytestPage.
    /// </summary>
    private IResult PlaytestCsv(HttpContext ctx, string table)
    {
        var filter = FilterOf(ctx);
        string csv;
        switch (table)
        {
            case "funnel":
                var rows = Funnel.Compute(_d.Playtest.FunnelEvents(filter), NumberingLineup(filter).Lineup);
                // The header names and the row cells are paired only by position, so a new column
                // has to go in the same place in both lists.
                csv = Csv.Table(["stage", "analytics_stage", "scene", "players", "started", "cleared", "failed", "skipped", "retries", "median_seconds_to_clear"],
                    rows.Select(r => (IReadOnlyList<string>)[r.Label, N(r.AnalyticsStage), r.Scene, N(r.Players), N(r.Started), N(r.Cleared), N(r.Failed), N(r.Skipped), N(r.Retries), Seconds(r.MedianSecondsToClear)]));
                break;
            case "per-day":
                csv = Csv.Table(["day", "installs", "sessions"], _d.Playtest.PerDay(filter).Select(d => (IReadOnlyList<string>)[d.Day, N(d.Installs), N(d.Sessions)]));
                break;
            case "ab":
                csv = Csv.Table(["test_name", "installs", "sessions", "events"], _d.Playtest.AbSplit(filter).Select(a => (IReadOnlyList<string>)[a.TestName, N(a.Installs), N(a.Sessions), N(a.Events)]));
                break;
            default:
                return NotFound("No such table.");
        }
        // By now the switch has narrowed table to one of its three case names, so no other request
        // text reaches the header.
        ctx.Response.Headers.ContentDisposition = $"attachment; filename=\"{table}.csv\"";
        return Results.Text(csv, "text/csv; charset=utf-8", Encoding.UTF8);
    }

    /// <summary>
    /// The invariant culture keeps the CSV digits and sign the same whatever the server's locale.
    /// </summary>
    private static string N(long n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// One decimal with a point in any locale, so 12.34 gives "12.3" and no decimal comma appears
    /// in a CSV cell. A null median gives an empty cell rather than a misleading 0.0.
    /// </summary>
    private static string Seconds(double? s) => s is { } v ? v.ToString("0.0", CultureInfo.InvariantCulture) : "";
}
