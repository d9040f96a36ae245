using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Game.Tests.Robustness;

/// <summary>A loopback HTTP server that answers every request with whatever bytes a test writes — a huge body, a body
/// that never ends, a broken header — which a proper web server would never send.</summary>
public sealed class RawHttpServer : IAsyncDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Func<Stream, CancellationToken, Task> _answer;
    private readonly Task _loop;

    public RawHttpServer(Func<Stream, CancellationToken, Task> answer)
    {
        _answer = answer;
        _listener.Start();
        _loop = Task.Run(AcceptLoop);
    }

    public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/";

    /// <summary>An answer with these headers and this body, then the connection closes.</summary>
    public static Func<Stream, CancellationToken, Task> Answer(string head, byte[] body) => async (s, c) =>
    {
        await s.WriteAsync(Encoding.ASCII.GetBytes(head.Replace("\n", "\r\n") + "\r\n\r\n"), c);
        await s.WriteAsync(body, c);
    };

    /// <summary>A chunked answer that sends a byte every few milliseconds and never ends.</summary>
    public static Func<Stream, CancellationToken, Task> NeverEnding() => async (s, c) =>
    {
        await s.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nTransfer-Encoding: chunked\r\n\r\n"), c);
        await s.WriteAsync(Encoding.ASCII.GetBytes("1\r\n{\r\n"), c);
        while (!c.IsCancellationRequested)
        {
            await s.WriteAsync(Encoding.ASCII.GetBytes("1\r\n \r\n"), c);
            await s.FlushAsync(c);
            await Task.Delay(20, c);
        }
    };

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(async () =>
            {
                using (client)
                {
                    try
                    {
                        var s = client.GetStream();
                        var buf = new byte[8192];
                        var seen = new StringBuilder();
                        while (!seen.ToString().Contains("\r\n\r\n"))
                        {
                            int n = await s.ReadAsync(buf, _stop.Token);
                            if (n == 0) return;
                            seen.Append(Encoding.ASCII.GetString(buf, 0, n));
                        }
                        await _answer(s, _stop.Token);
                    }
                    catch (Exception) { /* the client gave up */ }
                }
            });
        }
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        _listener.Stop();
        try { await _loop; } catch (Exception) { }
    }
}
