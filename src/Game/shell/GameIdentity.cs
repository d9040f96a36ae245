using Engine;

namespace App.Core;

/// <summary>Who this game is to the platform and to its services: the application identifier (which also names its
/// stage-data and remote-settings files on the servers) and the product name. Hosts pass them to the world.</summary>
public static class GameIdentity
{
    public const string ApplicationIdentifier = "com.lumo.rilo";

    public const string ProductName = "Rilo";

    /// <summary><paramref name="options"/> with this game's identity.</summary>
    public static WorldOptions Apply(WorldOptions options) => options with { AppIdentifier = ApplicationIdentifier };
}
