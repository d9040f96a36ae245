using LumoLib.Sdk;

namespace Game.Tests.Services;

/// <summary>A web-address opener that remembers what it was asked to open, under the desktop opener's rule.</summary>
internal sealed class RecordingUrlOpener : IUrlOpener
{
    public List<string> Opened { get; } = new();
    public List<string> Refused { get; } = new();

    public bool OpenUrl(string url)
    {
        if (!WebAddress.IsOpenable(url, out _)) { Refused.Add(url); return false; }
        Opened.Add(url);
        return true;
    }
}
