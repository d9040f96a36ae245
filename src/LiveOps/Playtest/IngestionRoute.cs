using System.Text.Json;
using LiveOps.WebConsole;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace LiveOps.Playtest;

/// <summary>
/// POST /playtest/events: a batch of the game's events. The whole batch is stored or none of it: a body over
/// <see cref="EventBatch.MaxBodyBytes"/> or with more than <see cref="EventBatch.MaxEvents"/> events answers 413, a
/// malformed one 400 with the reason. Events already stored (same id) are counted as duplicates and not stored again,
/// so a batch sent twice counts once.
/// </summary>
public static class IngestionRoute
{
    public const string Path = "/playtest/events";

    public static async Task<IResult> Handle(HttpContext ctx, PlaytestStore store, ConsoleAccess access)
    {
        if (!access.IngestionAllowed(ctx)) return Results.Text("a bearer token is needed", statusCode: 401);
        if (ctx.Request.ContentLength > EventBatch.MaxBodyBytes) return TooLarge();
        if (ctx.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit) limit.MaxRequestBodySize = EventBatch.MaxBodyBytes;
        byte[] body;
        try
        {
            using var ms = new MemoryStream();
            var buffer = new byte[16 * 1024];
            int n;
            while ((n = await ctx.Request.Body.ReadAsync(buffer, ctx.RequestAborted)) > 0)
            {
                if (ms.Length + n > EventBatch.MaxBodyBytes) return TooLarge();
                ms.Write(buffer, 0, n);
            }
            body = ms.ToArray();
        }
        catch (BadHttpRequestException ex) when (ex.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return TooLarge();
        }
        var events = EventBatch.Parse(body, out var problem, out var tooMany);
        if (events is null) return tooMany ? Results.Text(problem, statusCode: 413) : Results.Text(problem, statusCode: 400);
        var added = store.Add(events);
        return Results.Json(new Dictionary<string, int> { ["received"] = events.Count, ["stored"] = added, ["duplicates"] = events.Count - added });
    }

    private static IResult TooLarge() => Results.Text($"a batch may be at most {EventBatch.MaxBodyBytes} bytes", statusCode: 413);
}
