/*
 * Shows and changes the switches that make the server's routes slow, failing or malformed. Both
 * routes first require a loopback caller, on top of the console's own sign-in check. SetFault
 * validates a posted row, changes the shared FaultSwitches and redirects to the page with "saved"
 * in the query; on bad input it draws the page again with the problems and status 400. FaultsPage
 * draws from the stored switches, not from the posted values.
 */
using System.Globalization;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using static LiveOps.WebConsole.Html;

namespace LiveOps.WebConsole;

public sealed partial class ConsolePages
{
    private void MapFaults(WebApplication app)
    {
        app.MapGet("/console/faults", (HttpContext ctx) => ConsoleAccess.IsLoopback(ctx) ? FaultsPage(ctx, [], null, 200) : LoopbackOnly());
        // The loopback test comes before Form, so a remote caller is refused without its form
        // being read. A request whose remote address is unknown counts as remote.
        app.MapPost("/console/faults", (Delegate)((HttpContext ctx) => ConsoleAccess.IsLoopback(ctx) ? Form(ctx, f => Task.FromResult(SetFault(ctx, f))) : Task.FromResult(LoopbackOnly())));
    }

    private static IResult LoopbackOnly() => Page("Fault switches", "/console/faults", Problems(["The fault switches can be set from this machine only."]), 403);

    private IResult SetFault(HttpContext ctx, IFormCollection f)
    {
        var route = Field(f, "route");
        // Applies to each operation, clear-all included, which is why the "All off" form also
        // sends a route, "*".
        if (!FaultSwitches.IsKnownRoute(route)) return FaultsPage(ctx, [$"Unknown route \"{route}\"."], null, 400);
        if (Field(f, "op") == "clear-all")
        {
            _d.Faults.ClearAll();
            return SeeOther("/console/faults?saved=1");
        }
        if (Field(f, "op") == "clear")
        {
            _d.Faults.Clear(route);
            return SeeOther("/console/faults?saved=1");
        }
        // From here any other op is treated as "set". Problems are collected rather than returned
        // one at a time, so the page can show them together.
        var problems = new List<string>();
        var delayText = Field(f, "delay").Trim();
        var statusText = Field(f, "status").Trim();
        // An empty field leaves its value at 0, which the page shows as an empty input again.
        int delay = 0, status = 0;
        // NumberStyles.None takes digits only, so "-5" and "1.5" fail to parse, as does a number
        // too big for int. That is why only the upper bound, ten minutes, needs a test.
        if (delayText.Length > 0 && (!int.TryParse(delayText, NumberStyles.None, CultureInfo.InvariantCulture, out delay) || delay > 600_000))
            problems.Add($"The delay must be a whole number of milliseconds from 0 to 600000, not \"{delayText}\".");
        // "0" and "503" pass; "99" and "600" are refused.
        if (statusText.Length > 0 && (!int.TryParse(statusText, NumberStyles.None, CultureInfo.InvariantCulture, out status) || (status != 0 && (status < 100 || status > 599))))
            problems.Add($"The status must be empty, 0 or an HTTP status from 100 to 599, not \"{statusText}\".");
        if (!Enum.TryParse<DateHeaderFault>(Field(f, "date"), ignoreCase: true, out var date)) problems.Add("Unknown Date header fault.");
        if (problems.Count > 0) return FaultsPage(ctx, problems, null, 400);
        // Built from the whole row, so a field left empty goes back to its default instead of
        // keeping its earlier value. Browsers send "on" for a ticked checkbox without a value and
        // nothing for an unticked one.
        _d.Faults.Set(route, new Fault { DelayMs = delay, Status = status, Malformed = Field(f, "malformed") == "on", Date = date });
        return SeeOther("/console/faults?saved=1");
    }

    private IResult FaultsPage(HttpContext ctx, IReadOnlyList<string> problems, string? notice, int status)
    {
        // Set by the redirect after a change. It replaces any notice the caller passed.
        if (ctx.Request.Query["saved"].Count > 0) notice = "Fault switches changed.";
        var snap = _d.Faults.Snapshot();
        var sb = new StringBuilder("<p>Make a route misbehave to see how the game copes. A route's own switch beats the one for every route (*). Changes take effect for the next request.</p>");
        sb.Append(Notice(notice)).Append(Problems(problems));
        sb.Append("<table id=\"faults\"><tr><th>Route</th><th>In force</th><th>Delay (ms)</th><th>Status</th><th>Malformed body</th><th>Date header</th><th></th></tr>");
        foreach (var route in new[] { FaultSwitches.AllRoutes }.Concat(FaultSwitches.Routes))
        {
            // The route's own switch fills the inputs, while the one in force is only displayed. A
            // route affected just by the "*" row therefore shows that fault under "In force" but
            // keeps empty inputs, and "Set" does not copy it by accident.
            var own = snap.TryGetValue(route, out var x) ? x : Fault.None;
            var inForce = route == FaultSwitches.AllRoutes ? own : _d.Faults.For(route);
            var id = "fault-" + (route == "*" ? "all" : route);
            // A form element cannot span table cells, so the form sits in the first cell and the
            // controls in the others join it through their form attribute. The id must be unique
            // per row, and "*" becomes "fault-all".
            var fa = " form=\"" + id + "\"";
            sb.Append("<tr><td><form method=\"post\" action=\"/console/faults\" id=\"").Append(A(id)).Append("\">").Append(Af(ctx))
              .Append("<input type=\"hidden\" name=\"route\" value=\"").Append(A(route)).Append("\"></form><b>").Append(E(route == "*" ? "* (every route)" : route)).Append("</b></td>")
              .Append("<td class=\"in-force\">").Append(E(inForce.ToString())).Append("</td>")
              .Append("<td><input").Append(fa).Append(" type=\"number\" name=\"delay\" min=\"0\" max=\"600000\" style=\"width:7em\" value=\"").Append(own.DelayMs > 0 ? own.DelayMs.ToString(CultureInfo.InvariantCulture) : "").Append("\"></td>")
              .Append("<td><input").Append(fa).Append(" type=\"number\" name=\"status\" min=\"0\" max=\"599\" style=\"width:5em\" value=\"").Append(own.Status != 0 ? own.Status.ToString(CultureInfo.InvariantCulture) : "").Append("\"></td>")
              .Append("<td><input").Append(fa).Append(" type=\"checkbox\" name=\"malformed\"").Append(own.Malformed ? " checked" : "").Append("></td><td><select").Append(fa).Append(" name=\"date\">");
            // The option value is the enum name that SetFault parses back; only the visible label
            // is lower-cased.
            foreach (var d in Enum.GetValues<DateHeaderFault>())
                sb.Append("<option value=\"").Append(d).Append('"').Append(own.Date == d ? " selected" : "").Append('>').Append(d.ToString().ToLowerInvariant()).Append("</option>");
            sb.Append("</select></td><td><button").Append(fa).Append(" name=\"op\" value=\"set\">Set</button> <button").Append(fa).Append(" class=\"secondary\" name=\"op\" value=\"clear\">Clear</button></td></tr>");
        }
        sb.Append("</table><form method=\"post\" action=\"/console/faults\">").Append(Af(ctx)).Append("<input type=\"hidden\" name=\"route\" value=\"*\"><button class=\"secondary\" name=\"op\" value=\"clear-all\" id=\"clear-all\">All off</button></form>");
        return Page("Fault switches", "/console/faults", sb.ToString(), status);
    }
}
