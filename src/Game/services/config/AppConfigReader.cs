using Engine;

namespace LumoLib;

/// <summary>
/// The process-wide reader of the build configuration: loads the "AppConfig" asset on first use, keeps it, and answers
/// the values of the platform the game runs on (the Android fields; the desktop build uses the same set).
/// A missing asset stops the game in an orderly way: see <see cref="AppConfigMissingException"/>.
/// </summary>
public class AppConfigReader
{
    public const string AssetName = "AppConfig";

    [ThreadStatic] private static AppConfigReader? _mInstance;
    [ThreadStatic] private static World? _mWorld;

    private AppConfig? _mConfig;

    /// <summary>The single reader (one per game world), made on first use.</summary>
    public static AppConfigReader Instance
    {
        get
        {
            var world = World.Current;
            if (_mInstance is null || !ReferenceEquals(_mWorld, world))
            {
                _mInstance = world.GetOrCreate(static () => new AppConfigReader());
                _mWorld = world;
            }
            return _mInstance;
        }
    }

    /// <summary>Loads the "AppConfig" asset from the game's content (null when it is missing); does not keep it.</summary>
    public AppConfig? Load() => Resources.Load<AppConfig>(AssetName);

    /// <summary>The configuration, loaded on first use and kept. Throws <see cref="AppConfigMissingException"/>
    /// (after logging it and asking the application to quit) when the asset is missing.</summary>
    public AppConfig Config
    {
        get
        {
            if (_mConfig is null)
            {
                _mConfig = Load();
                if (_mConfig is null) throw FatalError.Report(new AppConfigMissingException());
            }
            return _mConfig;
        }
    }

    public string AdMobAppId => Config.AdMobAppId_Android;

    public string ApplovinSdkKey => Config.AppLovinSdkKey_Android;

    public string AppLovinBannerAdUnitId => Config.AppLovinBannerAdUnitId_Android;

    public string AppLovinInterstitialAdUnitId => Config.AppLovinInterstitialAdUnitId_Android;

    public string AppLovinRewardedAdUnitId => Config.AppLovinRewardedAdUnitId_Android;

    /// <summary>The persistent data folder, "/", then the file-name part of <paramref name="sharePath"/>.</summary>
    public static string GetShareImagePath(string sharePath)
    {
        ArgumentNullException.ThrowIfNull(sharePath);
        int cut = sharePath.LastIndexOfAny(['/', '\\']);
        var name = cut < 0 ? sharePath : sharePath[(cut + 1)..];
        return Application.PersistentDataPath + "/" + name;
    }
}

/// <summary>
/// The build configuration asset "AppConfig" is not in the game's content. The game cannot run without it: the reader
/// logs this, asks the application to quit and records it in <see cref="FatalError"/>, so the desktop host can show
/// <see cref="Exception.Message"/> to the player after the frame loop has stopped.
/// </summary>
public sealed class AppConfigMissingException : Exception
{
    public AppConfigMissingException()
        : base("The game's build configuration (the content asset \"AppConfig\") is missing, so the game cannot start. " +
               "Reinstall the game, or rebuild it with its content folder.")
    {
    }
}

/// <summary>
/// An error the game cannot go on after. <see cref="Report"/> logs it (always, whatever the log switch), asks the
/// application to quit and keeps it for the host; <see cref="Get"/> answers it once the frame loop has stopped.
/// </summary>
public static class FatalError
{
    private sealed class Holder { public Exception? Error; }

    /// <summary>Records <paramref name="error"/> for the current world (the first one reported is kept) and returns it for throwing.</summary>
    public static T Report<T>(T error) where T : Exception
    {
        var world = World.CurrentOrNull;
        if (world is null) return error;
        var holder = world.GetOrCreate(static () => new Holder());
        if (holder.Error is null)
        {
            holder.Error = error;
            world.Log.Diagnostic("Fatal: " + error.Message, LogLevel.Error);
        }
        world.App.Quit();
        return error;
    }

    /// <summary>The fatal error of <paramref name="world"/>, or null when there was none.</summary>
    public static Exception? Get(World world) => world.GetOrCreate(static () => new Holder()).Error;
}
