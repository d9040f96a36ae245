/*
 * Mounts the real content folder on a headless host and checks that AppConfigReader finds the
 * shipped configuration by name, and that its text names no SDK key fields.
 */
using Engine;
using Engine.Content;
using LumoLib;

namespace Game.Tests.Services;

public class AppConfigContentTests
{
    /// <summary>
    /// Climbs from the test binaries to the nearest folder holding content/assets, so the depth of
    /// the output folder does not matter.
    /// </summary>
    private static string ContentRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !Directory.Exists(Path.Combine(dir.FullName, "content", "assets"))) dir = dir.Parent;
        return Path.Combine(dir!.FullName, "content");
    }

    [Fact]
    public void The_shipped_configuration_loads_from_content_by_name_without_any_key_in_the_file()
    {
        using var host = new HeadlessHost();
        ContentLibrary.Mount(host.World, ContentRoot());
        var config = AppConfigReader.Instance.Config;
        Assert.Equal("ConsentScene", config.LaunchSceneName);
        Assert.Equal("desktop-interstitial", AppConfigReader.Instance.AppLovinInterstitialAdUnitId);
        Assert.Equal("AndroidManefest.xml記入してね", config.AdMobAppId_Android);
        Assert.Equal(new Color(1, 1, 1, 1), config.AppLovinBannerBackgroundColor);
        // A second read has to return the same object, not a fresh load.
        Assert.Same(config, AppConfigReader.Instance.Config);
        var text = File.ReadAllText(Path.Combine(ContentRoot(), "assets", "AppConfig.asset.yaml"));
        Assert.DoesNotContain("SdkKey", text);
        Assert.DoesNotContain("TenjinApiKey", text);
    }
}
