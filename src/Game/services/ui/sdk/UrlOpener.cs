using System.ComponentModel;
using System.Diagnostics;
using Engine;

namespace LumoLib.Sdk;

/// <summary>Opens a web address in the player's browser.</summary>
public interface IUrlOpener
{
    /// <summary>Opens <paramref name="url"/>; false when it was refused or could not be opened.</summary>
    bool OpenUrl(string url);
}

/// <summary>Which addresses the game may hand to the browser: absolute http and https addresses only.</summary>
public static class WebAddress
{
    public static bool IsOpenable(string? url, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url) || url.Length > 4096) return false;
        if (url.Any(char.IsControl)) return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u)) return false;
        if (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(u.Host)) return false;
        uri = u;
        return true;
    }

    /// <summary>A short, printable form of an address for log lines.</summary>
    public static string ForLog(string? url)
    {
        if (url is null) return "(none)";
        var clean = new string(url.Take(120).Select(c => char.IsControl(c) ? '?' : c).ToArray());
        return url.Length > 120 ? clean + "…" : clean;
    }
}

/// <summary>
/// The desktop browser opener: runs the desktop's opener ("xdg-open") with the address as its one argument, directly,
/// never through a shell. Anything but an http or https address is refused with a log line.
/// </summary>
public sealed class DesktopUrlOpener : IUrlOpener
{
    private readonly World? _world;
    private readonly Func<ProcessStartInfo, bool> _start;

    /// <param name="start">Starts the process (replaceable for tests); by default <see cref="Process.Start(ProcessStartInfo)"/>.</param>
    public DesktopUrlOpener(World? world = null, Func<ProcessStartInfo, bool>? start = null)
    {
        _world = world;
        _start = start ?? StartProcess;
    }

    /// <summary>The opener program.</summary>
    public string Opener { get; init; } = OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    public bool OpenUrl(string url)
    {
        if (!WebAddress.IsOpenable(url, out var uri))
        {
            Diagnostic("UrlOpener ==== refused (not an http or https address): " + WebAddress.ForLog(url));
            return false;
        }
        var psi = new ProcessStartInfo(Opener)
        {
            UseShellExecute = false,
            RedirectStandardInput = false,
            CreateNoWindow = true,
        };
        psi.ArgumentList.Add(uri!.AbsoluteUri);
        try
        {
            return _start(psi);
        }
        catch (Exception ex) when (ex is Win32Exception or InvalidOperationException or IOException)
        {
            Diagnostic($"UrlOpener ==== could not run {Opener}: {ex.Message}");
            return false;
        }
    }

    private static bool StartProcess(ProcessStartInfo psi)
    {
        using var p = Process.Start(psi);
        return p is not null;
    }

    private void Diagnostic(string line) => (_world ?? World.CurrentOrNull)?.Log.Diagnostic(line);
}
