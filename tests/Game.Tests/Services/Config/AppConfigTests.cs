/*
 * Checks where the game's configuration and SDK keys come from and what happens when they are
 * missing. AppConfigReader loads the AppConfig asset through the world's asset sources, keeps it
 * and answers with its Android fields, so tests supply the asset through a counting source or the
 * fixture's RegisterConfig before reading. SdkKeys.Resolve takes its environment lookup and file
 * list as arguments, which lets a test try each source without touching the real environment.
 */
using Engine;
using LumoLib;

namespace Game.Tests.Services.Config;

public class AppConfigTests
{
    /// <summary>
    /// Answers only for the path "AppConfig" and counts just those requests. Other paths get null
    /// without an error, so that unrelated lookups do not disturb the count.
    /// </summary>
    private sealed class CountingSource(AppConfig? config) : IAssetSource
    {
        public int Loads;

        public object? Load(string path, Type type, out string? error)
        {
            error = null;
            if (path != "AppConfig") return null;
            Loads++;
            return config;
        }
    }

    [Fact]
    public void Reader_is_single_and_loads_the_asset_once_answering_the_android_fields()
    {
        using var fx = new ServiceFixture();
        var source = new CountingSource(new AppConfig
        {
            LaunchSceneName = "Consent",
            AppLovinBannerAdUnitId_Android = "b-android", AppLovinBannerAdUnitId_iOS = "b-ios",
            AppLovinInterstitialAdUnitId_Android = "i-android", AppLovinRewardedAdUnitId_Android = "r-android",
            AppLovinSdkKey_Android = "key-android", AdMobAppId_Android = "admob",
        });
        fx.World.Assets.AddSource(source);
        Assert.Same(AppConfigReader.Instance, AppConfigReader.Instance);
        var reader = AppConfigReader.Instance;
        // Both platforms have a banner id in the asset, so this shows that the Android one is
        // picked.
        Assert.Equal("b-android", reader.AppLovinBannerAdUnitId);
        Assert.Equal("i-android", reader.AppLovinInterstitialAdUnitId);
        Assert.Equal("r-android", reader.AppLovinRewardedAdUnitId);
        Assert.Equal("key-android", reader.ApplovinSdkKey);
        Assert.Equal("admob", reader.AdMobAppId);
        Assert.Equal("Consent", reader.Config.LaunchSceneName);
        // Several properties and Config were read above, yet the asset was requested once: the
        // reader keeps what it loaded.
        Assert.Equal(1, source.Loads);
    }

    [Fact]
    public void New_asset_starts_with_the_documented_defaults_and_the_build_keys()
    {
        using var fx = new ServiceFixture();
        var c = new AppConfig();
        Assert.Equal("", c.LaunchSceneName);
        Assert.Equal("AndroidManefest.xml記入してね", c.AdMobAppId_Android);
        Assert.Equal("DefaultRewardedVideo", c.IronSoreceRewardedVideoPlacementName);
        Assert.Equal("DefaultInterstitial", c.IronSoreceInterstitialPlacementName);
        Assert.Equal(SdkKeys.AppLovinSdkKey, c.AppLovinSdkKey_iOS);
        Assert.Equal(SdkKeys.AppLovinSdkKey, c.AppLovinSdkKey_Android);
        Assert.Equal(SdkKeys.TenjinApiKey, c.TenjinApiKey);
        Assert.Equal(Color.White, c.AppLovinBannerBackgroundColor);
        Assert.Null(c.SharePaths);
        Assert.Equal("", c.AppLovinRewardedAdUnitId_Android);
        // Counts the public instance fields declared on AppConfig itself, without inherited ones.
        // Adding or removing such a field fails here, a reminder to review the defaults checked
        // above.
        Assert.Equal(19, typeof(AppConfig).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.DeclaredOnly).Length);
        // The printed form must not reveal the key, since it could end up in a log.
        Assert.DoesNotContain(SdkKeys.AppLovinSdkKey, c.ToString());
    }

    [Fact]
    public void Missing_asset_stops_the_game_with_a_clear_error()
    {
        using var fx = new ServiceFixture();
        // Load reports a missing asset as plain null, while Config treats it as fatal: it throws,
        // asks the application to quit, stores the same exception in FatalError and logs an error.
        Assert.Null(AppConfigReader.Instance.Load());
        var ex = Assert.Throws<AppConfigMissingException>(() => AppConfigReader.Instance.Config);
        Assert.Contains("\"AppConfig\"", ex.Message);
        Assert.True(fx.World.App.QuitRequested);
        Assert.Same(ex, FatalError.Get(fx.World));
        Assert.Contains(fx.Host.Logs, l => l.IsDiagnostic && l.Level == LogLevel.Error && l.Message.Contains("AppConfig"));
        // content that appears later is still found
        fx.RegisterConfig();
        Assert.Equal("Splash", AppConfigReader.Instance.Config.LaunchSceneName);
    }

    /// <summary>
    /// Only what follows the last slash is kept: "Share/Images/icon.png" gives "/icon.png", a bare
    /// file name stays whole, and a path ending in a slash leaves just "/".
    /// </summary>
    [Theory]
    [InlineData("Share/Images/icon.png", "/icon.png")]
    [InlineData("icon.png", "/icon.png")]
    [InlineData("Share/Images/", "/")]
    public void Share_image_path_is_the_file_name_in_the_data_folder(string sharePath, string tail)
    {
        using var fx = new ServiceFixture(withDataDirectory: true);
        Assert.Equal(fx.DataDirectory + tail, AppConfigReader.GetShareImagePath(sharePath));
    }

    [Fact]
    public void Sdk_keys_come_from_the_environment_then_the_settings_file_then_a_placeholder_and_are_never_logged()
    {
        using var fx = new ServiceFixture();
        // The random part of the name keeps parallel runs from sharing or deleting each other's
        // file.
        var file = Path.Combine(Path.GetTempPath(), "rilo-keys-" + Guid.NewGuid().ToString("N") + ".json");
        // Built to pass the format checks further down: 40 + 40 + 6 = 86 characters here, and 32
        // for the Tenjin key.
        var appLovin = new string('a', 40) + new string('B', 40) + "-12345";
        var tenjin = "ABCDEFGHIJKLMNOPQRSTUVWXYZ012345";
        try
        {
            File.WriteAllText(file, $$"""{"AppLovinSdkKey":"{{appLovin}}","TenjinApiKey":"{{tenjin}}"}""");
            // The environment lookup answers null, and the first path does not exist, so it is
            // skipped and the second file supplies both keys.
            var fromFile = SdkKeys.Resolve(_ => null, new[] { "/nonexistent/keys.json", file });
            Assert.Equal((appLovin, "file", tenjin, "file"), (fromFile.AppLovin, fromFile.AppLovinSource, fromFile.Tenjin, fromFile.TenjinSource));
            // The lookup answers for the Tenjin variable alone. Each key is resolved by itself, so
            // Tenjin comes from the environment while AppLovin still falls back to the file.
            var fromEnv = SdkKeys.Resolve(n => n == SdkKeys.TenjinEnvironmentVariable ? "short" : null, new[] { file });
            Assert.Equal(("short", "environment"), (fromEnv.Tenjin, fromEnv.TenjinSource));
            Assert.Equal(appLovin, fromEnv.AppLovin);
            var none = SdkKeys.Resolve(_ => null, Array.Empty<string>());
            Assert.Equal((SdkKeys.DevelopmentPlaceholder, "placeholder"), (none.AppLovin, none.AppLovinSource));
            Assert.True(SdkKeys.IsWellFormedAppLovinKey(appLovin));
            Assert.True(SdkKeys.IsWellFormedTenjinKey(tenjin));
            // The badly formed "short" was still accepted above; the log only warns about its
            // form, and the next check makes sure that no key value appears in any message.
            Assert.Contains(fx.Host.LogMessages, m => m.Contains("attribution SDK key from the environment is not in the expected form"));
            Assert.DoesNotContain(fx.Host.LogMessages, m => m.Contains(appLovin) || m.Contains(tenjin) || m.Contains("short"));
        }
        finally { File.Delete(file); }
    }
}
