/*
 * Registers the console's routes and holds what its pages share: the header middleware, the HTML
 * frame, form checking, the home page and sign-in. Map runs once at start-up; it fetches the
 * anti-forgery service that Af and Form rely on, then lets each group of pages add its own routes.
 * A request first passes the middleware, which sets headers and turns away browsers without the
 * console cookie. A posted form then goes through Form, which validates it before calling the
 * handler. Handlers build a body string and wrap it with Page, or redirect after a successful
 * change.
 */
using System.Text;
using LiveOps.Data;
using LiveOps.Playtest;
using Microsoft.AspNetCore.Antiforgery;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;

namespace LiveOps.WebConsole;

/// <summary>What the console pages work on.</summary>
public sealed record ConsoleData(
    LineupStore Lineups, SettingsStore Settings, ConsentStore Consent, PlaytestStore Playtest, FaultSwitches Faults,
    ConsoleAccess Access, IReadOnlyList<string> ConsentRegions, string DefaultRegion, string? ShippedLineupFile);

/// <summary>
/// The live-ops console: server-rendered pages under "/console" for the lineups, the remote settings, the consent texts,
/// the fault switches and the playtest analytics. Every form carries an anti-forgery token and is checked on arrival;
/// every value is checked before anything is written, with the problems shown on the page.
/// </summary>
public sealed partial class ConsolePages(ConsoleData data)
{
    private readonly ConsoleData _d = data;
    /// <summary>
    /// Null until Map has run. Af and Form use it without a check, so no handler may be called
    /// before Map.
    /// </summary>
    private IAntiforgery _antiforgery = null!;

    public void Map(WebApplication app)
    {
        _antiforgery = app.Services.GetRequiredService<IAntiforgery>();
        // Runs ahead of the endpoint handlers, so one check here covers the GET and POST routes
        // under "/console" and handlers need not repeat it.
        app.Use(async (ctx, next) =>
        {
            // Matches whole path segments and ignores case: "/console" and "/Console/faults"
            // match, "/consoles" does not.
            if (ctx.Request.Path.StartsWithSegments("/console"))
            {
                var h = ctx.Response.Headers;
                h["X-Frame-Options"] = "DENY";
                h["X-Content-Type-Options"] = "nosniff";
                h["Referrer-Policy"] = "no-referrer";
                // With default-src 'none' no script runs, so the pages must work with plain links
                // and forms. Inline styles stay allowed because Page embeds its stylesheet and
                // some inputs carry style attributes.
                h["Content-Security-Policy"] = "default-src 'none'; style-src 'unsafe-inline'; img-src 'self' data:; form-action 'self'; frame-ancestors 'none'; base-uri 'none'";
                h.CacheControl = "no-store";
                // The sign-in path is exempt for both GET and POST; without that, the redirect
                // below would lead back to itself forever.
                if (!_d.Access.ConsoleAllowed(ctx) && !ctx.Request.Path.Equals("/console/login"))
                {
                    ctx.Response.Redirect("/console/login");
                    // Returning without calling next keeps the page's handler from running at all.
                    return;
                }
            }
            await next(ctx);
        });

        app.MapGet("/", () => Results.Redirect("/console"));
        app.MapGet("/console", (HttpContext ctx) => Home(ctx));
        app.MapGet("/console/login", (HttpContext ctx) => Login(ctx, null));
        // The cast matters: a lambda that takes only HttpContext and returns a Task would
        // otherwise bind to the RequestDelegate overload, which ignores the IResult, and the
        // browser would get an empty answer.
        app.MapPost("/console/login", (Delegate)((HttpContext ctx) => Form(ctx, f => Task.FromResult(SignIn(ctx, f)))));
        MapLineups(app);
        MapSettings(app);
        MapConsent(app);
        MapFaults(app);
        MapPlaytest(app);
    }

    // ---- page frame ----------------------------------------------------------------------------------------------

    private static readonly (string Path, string Label)[] Nav =
    [
        ("/console/lineups", "Lineups"), ("/console/settings", "Remote settings"), ("/console/consent", "Consent"),
        ("/console/faults", "Fault switches"), ("/console/playtest", "Playtest"),
    ];

    /// <summary>
    /// Encodes the title itself but inserts the body as it is, so callers must have encoded the
    /// text inside it. The navigation link whose path equals active is highlighted; an empty string
    /// highlights none.
    /// </summary>
    private static IResult Page(string title, string active, string body, int status = 200)
    {
        var sb = new StringBuilder();
        sb.Append("<!DOCTYPE html><html lang=\"en\"><head><meta charset=\"utf-8\"><meta name=\"viewport\" content=\"width=device-width\">");
        sb.Append("<title>").Append(Html.E(title)).Append(" · Rilo live-ops</title><style>").Append(Html.Css).Append("</style></head><body><header>");
        sb.Append("<a class=\"brand\" href=\"/console\">Rilo live-ops</a>");
        foreach (var (path, label) in Nav)
            sb.Append("<a href=\"").Append(path).Append('"').Append(path == active ? " class=\"on\"" : "").Append('>').Append(Html.E(label)).Append("</a>");
        sb.Append("</header><main><h1>").Append(Html.E(title)).Append("</h1>").Append(body).Append("</main></body></html>");
        return Results.Content(sb.ToString(), "text/html; charset=utf-8", Encoding.UTF8, status);
    }

    private static IResult NotFound(string what) => Page("Not found", "", Html.Problems([what]), 404);

    /// <summary>The anti-forgery field for a form of this page.</summary>
    private string Af(HttpContext ctx)
    {
        // This call also sets the anti-forgery cookie that pairs with the field, so it must run
        // before the response starts. That holds because pages are built as strings first and sent
        // afterwards.
        var t = _antiforgery.GetAndStoreTokens(ctx);
        return $"<input type=\"hidden\" name=\"{Html.A(t.FormFieldName)}\" value=\"{Html.A(t.RequestToken)}\">";
    }

    /// <summary>Runs <paramref name="handler"/> on a posted form whose anti-forgery token checks out.</summary>
    private async Task<IResult> Form(HttpContext ctx, Func<IFormCollection, Task<IResult>> handler)
    {
        // Checked first because reading a form from a request with another content type throws.
        if (!ctx.Request.HasFormContentType) return Page("Not a form", "", Html.Problems(["Send the page's form."]), 400);
        try { await _antiforgery.ValidateRequestAsync(ctx); }
        catch (AntiforgeryValidationException)
        {
            return Page("Form expired", "", Html.Problems(["This form has expired or did not come from the console; reload the page and try again."]), 400);
        }
        IFormCollection form;
        try { form = await ctx.Request.ReadFormAsync(ctx.RequestAborted); }
        catch (Exception ex) when (ex is InvalidDataException or BadHttpRequestException)
        {
            return Page("Form too large", "", Html.Problems(["The form is too large."]), 413);
        }
        // Reached only with a validated token and a fully read form, so handlers can go straight
        // to the field values.
        return await handler(form);
    }

    /// <summary>
    /// A missing field gives an empty string, never null, so callers test the length or compare
    /// text. A field sent twice comes back joined with a comma.
    /// </summary>
    private static string Field(IFormCollection f, string name) => f[name].ToString();

    // ---- home and sign-in ----------------------------------------------------------------------------------------

    private IResult Home(HttpContext ctx)
    {
        var sb = new StringBuilder("<p>Edit what the game downloads and watch how the playtest goes.</p><table><tr><th>Page</th><th>What it does</th></tr>");
        sb.Append("<tr><td><a href=\"/console/lineups\">Lineups</a></td><td>the stage lineup per app, sheet and version: edit, check, publish, restore, compare</td></tr>");
        sb.Append("<tr><td><a href=\"/console/settings\">Remote settings</a></td><td>A/B test name, interstitial pacing, sheet name and the other values</td></tr>");
        sb.Append("<tr><td><a href=\"/console/consent\">Consent</a></td><td>the consent text per region, with a preview of the dialog</td></tr>");
        sb.Append("<tr><td><a href=\"/console/faults\">Fault switches</a></td><td>make the routes slow, failing or malformed (this machine only)</td></tr>");
        sb.Append("<tr><td><a href=\"/console/playtest\">Playtest</a></td><td>stage funnel, installs and sessions per day, A/B split, CSV export</td></tr></table>");
        sb.Append("<p class=\"muted\">").Append(_d.Playtest.Count()).Append(" playtest events stored.</p>");
        return Page("Console", "", sb.ToString());
    }

    /// <summary>
    /// Shows the sign-in form, or a notice when no token is set. SignIn calls it again with a
    /// problem text, which turns the status from 200 into 403.
    /// </summary>
    private IResult Login(HttpContext ctx, string? problem)
    {
        if (!_d.Access.TokenRequired) return Page("Sign in", "", Html.Notice("This server needs no sign-in: it listens on this machine only.") + "<p><a href=\"/console\">Open the console</a></p>");
        var body = Html.Problems(problem is null ? [] : [problem]) +
            $"<form method=\"post\" action=\"/console/login\">{Af(ctx)}<div class=\"row\"><label>Console token <input type=\"password\" name=\"token\" id=\"token\" autocomplete=\"current-password\"></label><button id=\"sign-in\">Sign in</button></div></form>";
        return Page("Sign in", "", body, problem is null ? 200 : 403);
    }

    private IResult SignIn(HttpContext ctx, IFormCollection f)
    {
        // Must come before the comparison: without a configured token TokenMatches is false for
        // any input, and there is no cookie value to hand out.
        if (!_d.Access.TokenRequired) return Results.Redirect("/console", permanent: false);
        if (!_d.Access.TokenMatches(Field(f, "token"))) return Login(ctx, "That is not the console token.");
        // CookieValue is set together with the token, so it is not null here. It depends on the
        // token alone, so a changed token makes earlier cookies stop matching. Secure follows the
        // request's scheme, since a browser would not keep a Secure cookie from a plain HTTP
        // sign-in on another host.
        ctx.Response.Cookies.Append(ConsoleAccess.CookieName, _d.Access.CookieValue!, new CookieOptions
        {
            HttpOnly = true, SameSite = SameSiteMode.Strict, Secure = ctx.Request.IsHttps, Path = "/", MaxAge = TimeSpan.FromHours(12),
        });
        return Results.Redirect("/console");
    }

    /// <summary>
    /// Answers 302. Browsers follow it with a GET after a POST, so reloading the resulting page
    /// does not send the form again.
    /// </summary>
    private static IResult SeeOther(string url) => Results.Redirect(url, permanent: false, preserveMethod: false);
}
