using System.Net;
using System.Text;

namespace LumoLib.Sdk;

/// <summary>The answer of one HTTP GET: status (0 when no server answered), body text and headers, or the error text.</summary>
public sealed record HttpFetchResult(int StatusCode, string? Body, string? Error, HttpResponseHeaders? Headers)
{
    public bool IsSuccess => Error is null && StatusCode is >= 200 and < 300;
}

/// <summary>The response headers a caller may read (the "Date" header in particular).</summary>
public sealed record HttpResponseHeaders(DateTimeOffset? Date, IReadOnlyDictionary<string, string> All);

/// <summary>
/// One shared HTTP client for the game's services: GET with an overall time limit and a cap on the body size.
/// Never throws: failures come back as a result with <see cref="HttpFetchResult.Error"/> set.
/// </summary>
public static class HttpFetch
{
    /// <summary>Bodies longer than this are refused (a lineup or settings file is a few kilobytes).</summary>
    public const int DefaultMaxBodyBytes = 4 * 1024 * 1024;

    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        ConnectTimeout = TimeSpan.FromSeconds(3),
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        AutomaticDecompression = DecompressionMethods.All,
        AllowAutoRedirect = true,
        MaxAutomaticRedirections = 3,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    public static async Task<HttpFetchResult> GetAsync(string url, TimeSpan timeout, int maxBodyBytes = DefaultMaxBodyBytes, CancellationToken cancel = default)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return new HttpFetchResult(0, null, "not an http or https address", null);
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        cts.CancelAfter(timeout);
        try
        {
            using var req = new HttpRequestMessage(HttpMethod.Get, uri);
            using var resp = await Client.SendAsync(req, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            var headers = ReadHeaders(resp);
            int status = (int)resp.StatusCode;
            var len = resp.Content.Headers.ContentLength;
            if (len > maxBodyBytes) return new HttpFetchResult(status, null, $"body too large ({len} bytes)", headers);
            await using var stream = await resp.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
            using var buffer = new MemoryStream();
            var chunk = new byte[16 * 1024];
            int read;
            while ((read = await stream.ReadAsync(chunk, cts.Token).ConfigureAwait(false)) > 0)
            {
                if (buffer.Length + read > maxBodyBytes) return new HttpFetchResult(status, null, "body too large", headers);
                buffer.Write(chunk, 0, read);
            }
            // Text is read as a text reader would: a UTF-8 byte-order mark is not part of it.
            var bytes = buffer.GetBuffer().AsSpan(0, (int)buffer.Length);
            if (bytes.StartsWith(Encoding.UTF8.Preamble)) bytes = bytes[Encoding.UTF8.Preamble.Length..];
            var body = Encoding.UTF8.GetString(bytes);
            string? error = status is >= 200 and < 300 ? null : $"HTTP {status}";
            return new HttpFetchResult(status, body, error, headers);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            return new HttpFetchResult(0, null, $"timed out after {timeout.TotalMilliseconds:0} ms", null);
        }
        catch (OperationCanceledException)
        {
            return new HttpFetchResult(0, null, "cancelled", null);
        }
        catch (HttpRequestException ex)
        {
            return new HttpFetchResult(0, null, ex.Message, null);
        }
        catch (IOException ex)
        {
            return new HttpFetchResult(0, null, ex.Message, null);
        }
        catch (Exception ex) when (ex is InvalidDataException or InvalidOperationException or NotSupportedException)
        {
            // e.g. a body that claims a compression it does not have
            return new HttpFetchResult(0, null, ex.Message, null);
        }
    }

    private static HttpResponseHeaders ReadHeaders(HttpResponseMessage resp)
    {
        var all = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var h in resp.Headers) all[h.Key] = string.Join(", ", h.Value);
        foreach (var h in resp.Content.Headers) all[h.Key] = string.Join(", ", h.Value);
        return new HttpResponseHeaders(resp.Headers.Date, all);
    }
}
