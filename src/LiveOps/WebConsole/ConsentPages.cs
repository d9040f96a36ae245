/*
 * Lets an operator read, edit and preview the consent text of a region, or the common text, which
 * goes by the region "*". The GET route and a failed save both end in ConsentPage, which builds
 * the whole page; a successful save redirects back to the GET route. The texts live in the consent
 * store, and the list of regions asked for consent is only displayed here.
 */
using System.Text;
using LiveOps.Data;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using static LiveOps.WebConsole.Html;

namespace LiveOps.WebConsole;

public sealed partial class ConsolePages
{
    private void MapConsent(WebApplication app)
    {
        app.MapGet("/console/consent", (HttpContext ctx) => ConsentPage(ctx, ctx.Request.Query["region"].ToString(), ctx.Request.Query["developer"].ToString(), [], null, null, 200));
        // The cast picks the overload that writes the returned result. A lambda from HttpContext
        // to a Task also fits RequestDelegate, which would ignore that result.
        app.MapPost("/console/consent", (Delegate)((HttpContext ctx) => Form(ctx, f => Task.FromResult(SaveConsent(ctx, f)))));
    }

    /// <summary>
    /// Configured regions come ahead of the fixed ones. Upper-casing before Distinct merges "fr"
    /// with "FR".
    /// </summary>
    private IEnumerable<string> Regions() =>
        _d.ConsentRegions.Concat(["JP", "FR", "DE", "GB", "US"]).Select(r => r.ToUpperInvariant()).Distinct();

    private IResult SaveConsent(HttpContext ctx, IFormCollection f)
    {
        var region = Field(f, "region").ToUpperInvariant();
        var text = Field(f, "message");
        // The rejected code is not passed on, so the page falls back to a default region, but the
        // typed text is kept as the draft.
        if (region != "*" && !SafePath.IsRegion(region)) return ConsentPage(ctx, "", "", [$"\"{region}\" is not a two-letter region code."], null, text, 400);
        if (!_d.Consent.Save(region, text, out var problem)) return ConsentPage(ctx, region, Field(f, "developer"), [problem], null, text, 400);
        // Redirecting after the save means that reloading the page does not post the form again;
        // saved=1 makes the next page show the notice.
        return SeeOther("/console/consent?region=" + U(region) + "&saved=1");
    }

    /// <summary>
    /// A null draft means "show what is stored"; a failed save passes the submitted text so that it
    /// is not lost.
    /// </summary>
    private IResult ConsentPage(HttpContext ctx, string region, string developer, IReadOnlyList<string> problems, string? notice, string? draft, int status)
    {
        region = region.ToUpperInvariant();
        // An unknown or missing region becomes the first configured one, or FR when none is
        // configured.
        if (region != "*" && !SafePath.IsRegion(region)) region = _d.ConsentRegions.FirstOrDefault()?.ToUpperInvariant() ?? "FR";
        // Only a listed name is used; anything else falls back to the first.
        var devName = ConsentStore.DeveloperNames.Contains(developer) ? developer : ConsentStore.DeveloperNames[0];
        if (ctx.Request.Query["saved"].Count > 0) notice = region == "*" ? "Saved the common text." : $"Saved the text for {region}.";

        var sb = new StringBuilder();
        sb.Append("<table id=\"regions\"><tr><th>Region</th><th>Asked for consent</th><th>Text</th></tr>");
        foreach (var r in Regions())
        {
            // Ignores case because the listed codes are upper-cased while the configured ones may
            // not be.
            bool asked = _d.ConsentRegions.Contains(r, StringComparer.OrdinalIgnoreCase);
            sb.Append("<tr><td><a href=\"/console/consent?region=").Append(A(U(r))).Append("\">").Append(r == region ? "<b>" + E(r) + "</b>" : E(r)).Append("</a></td><td>")
              .Append(asked ? "yes" : "no (the service answers an empty message)").Append("</td><td>").Append(_d.Consent.OwnMessage(r) is null ? "the common text" : "its own text").Append("</td></tr>");
        }
        sb.Append("<tr><td><a href=\"/console/consent?region=*\">").Append(region == "*" ? "<b>common</b>" : "common").Append("</a></td><td></td><td>used by every region without its own</td></tr></table>");
        sb.Append("<p class=\"muted\">Which regions are asked is set when the server starts (<code>--consent-regions</code>). The game replaces <code>%D_NAME%</code> with the developer's legal name.</p>");
        sb.Append(Notice(notice)).Append(Problems(problems));

        // Null for a region without its own text; the box then stays empty and its placeholder
        // says that the common text applies.
        var own = region == "*" ? _d.Consent.Common() : _d.Consent.OwnMessage(region);
        var shown = draft ?? own ?? "";
        // The preview shows what players would get, not always what the box holds: an empty draft
        // for FR leaves the box empty but previews the stored message for FR.
        var effective = draft is { Length: > 0 } ? draft.Trim() : region == "*" ? (_d.Consent.Common() ?? "") : _d.Consent.MessageFor(region);
        // The hidden fields carry region and developer into the post, so a failed save can return
        // to the same view.
        sb.Append("<h2>").Append(region == "*" ? "Common text" : "Text for " + E(region)).Append("</h2>")
          .Append("<form method=\"post\" action=\"/console/consent\">").Append(Af(ctx)).Append("<input type=\"hidden\" name=\"region\" value=\"").Append(A(region)).Append("\">")
          .Append("<input type=\"hidden\" name=\"developer\" value=\"").Append(A(devName)).Append("\">")
          .Append("<textarea name=\"message\" id=\"message\" rows=\"7\" placeholder=\"").Append(A(region == "*" ? "" : "empty: this region uses the common text")).Append("\">").Append(E(shown)).Append("</textarea>")
          .Append("<div class=\"row\"><button id=\"save-consent\">Save</button></div></form>");

        // A separate GET form, so choosing another developer reloads the page from the store and
        // does not carry along unsaved text from the box above.
        sb.Append("<h2>Preview</h2><form method=\"get\" action=\"/console/consent\" class=\"row\"><input type=\"hidden\" name=\"region\" value=\"").Append(A(region)).Append("\">Developer <select name=\"developer\" id=\"developer\">");
        foreach (var n in ConsentStore.DeveloperNames) sb.Append("<option").Append(n == devName ? " selected" : "").Append('>').Append(E(n)).Append("</option>");
        sb.Append("</select><button class=\"secondary\">Show</button></form>")
          .Append("<div class=\"dialog\" id=\"preview\">").Append(E(ConsentStore.Preview(effective, devName)))
          .Append("<div class=\"buttons\"><span class=\"button secondary\">同意しない / Disagree</span><span class=\"button\">同意する / Agree</span></div></div>");
        return Page("Consent", "/console/consent", sb.ToString(), status);
    }
}
