using System.Text;
using Microsoft.Playwright;

namespace LiveOps.Tests;

/// <summary>A scratch data folder like the repository's content/liveops: one app with sheets a and dev, the remote
/// settings defaults and a consent text.</summary>
public sealed class ScratchData : IDisposable
{
    public const string Lineup = """
        {
          "DayList": [
            { "Day": 1, "StageList": [ { "Type": "Stage_Clerk_1", "StageNo": 1 } ] },
            { "Day": 2, "StageList": [ { "Type": "Stage_Sell_1", "StageNo": 1 }, { "Type": "Stage_Clerk_1", "StageNo": 2 } ] }
          ]
        }
        """;

    public static readonly string[] Scenes = ["Stage_Clerk_1", "Stage_Sell_1"];

    public string Root { get; } = Path.Combine(Path.GetTempPath(), "liveops-console-" + Guid.NewGuid().ToString("N"));

    public ScratchData()
    {
        Directory.CreateDirectory(Path.Combine(Root, "stage", "comlumorilo"));
        Directory.CreateDirectory(Path.Combine(Root, "remote-settings"));
        Directory.CreateDirectory(Path.Combine(Root, "consent"));
        // Written the way the console writes lineups (and the repository's files are), so diffs show only real changes.
        var canonical = Data.LineupStore.ToText(App.Core.RequestDataJson.Parse(Lineup)!);
        File.WriteAllText(Path.Combine(Root, "stage", "comlumorilo", "data_a1.0.0.json"), canonical);
        File.WriteAllText(Path.Combine(Root, "stage", "comlumorilo", "data_dev1.0.0.json"), Lineup);
        File.WriteAllText(Path.Combine(Root, "remote-settings", "default.json"), """{"test_name":"none","interstitial_start_second":300,"interstitial_interval_second":300}""");
        File.WriteAllText(Path.Combine(Root, "consent", "message.txt"), "%D_NAME% uses identifiers. 同意しますか？\n", Encoding.UTF8);
    }

    public LiveOpsOptions Options() => new() { DataFolder = Root, KnownScenes = Scenes };

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}

/// <summary>One headless Chromium for a test class: Debian's "chromium" package, which the project's setup installs.
/// A machine without it fails these tests with a message saying so, never passes them silently.</summary>
public sealed class BrowserFixture : IAsyncLifetime
{
    public const string Variable = "RILO_CHROMIUM";

    public IPlaywright Playwright { get; private set; } = null!;
    public IBrowser Browser { get; private set; } = null!;

    public static string ExecutablePath => Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } p ? p : "/usr/bin/chromium";

    public async Task InitializeAsync()
    {
        if (!File.Exists(ExecutablePath))
            throw new InvalidOperationException(
                $"The browser tests need Chromium at {ExecutablePath} (Debian package \"chromium\"; scripts/setup.sh installs it, or set {Variable}).");
        Playwright = await Microsoft.Playwright.Playwright.CreateAsync();
        Browser = await Playwright.Chromium.LaunchAsync(new() { ExecutablePath = ExecutablePath, Headless = true, Args = ["--no-sandbox"] });
    }

    public async Task DisposeAsync()
    {
        if (Browser is not null) await Browser.DisposeAsync();
        Playwright?.Dispose();
    }

    /// <summary>Saves a screenshot when RILO_CONSOLE_SCREENSHOTS names a folder (used to refresh the ones in docs/).</summary>
    public static async Task MaybeScreenshot(IPage page, string name)
    {
        var dir = Environment.GetEnvironmentVariable("RILO_CONSOLE_SCREENSHOTS");
        if (string.IsNullOrEmpty(dir)) return;
        Directory.CreateDirectory(dir);
        await page.ScreenshotAsync(new() { Path = Path.Combine(dir, name), FullPage = true });
    }
}
