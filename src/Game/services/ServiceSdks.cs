using Engine;
using LumoLib.Sdk;

namespace LumoLib;

/// <summary>
/// The outside services the game's managers talk to, one per kind. Each defaults to the desktop implementation,
/// made on first use for the running game world; tests (or a host) set their own before the managers start.
/// </summary>
public sealed partial class ServiceSdks
{
    private IRemoteSettingsService? _remoteSettings;

    private static ServiceSdks Current => World.Current.GetOrCreate(static () => new ServiceSdks());

    /// <summary>The remote-settings service (desktop: <see cref="DesktopRemoteSettingsService"/>).</summary>
    public static IRemoteSettingsService RemoteSettings
    {
        get => Current._remoteSettings ??= new DesktopRemoteSettingsService(World.Current);
        set => Current._remoteSettings = value ?? throw new ArgumentNullException(nameof(value));
    }
}
