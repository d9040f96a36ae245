/*
 * Works the console's pages in a real browser, then checks the effect from outside, through the
 * game's client code or plain HTTP. For each test, InitializeAsync starts a server on its own
 * scratch folder and opens a new browser context, while the browser itself is shared through the
 * class fixture. The usual path is to fill in a form, submit it, wait with Expect for the page to
 * report the outcome, and only then read what the server hands out. That wait matters, because
 * Expect retries until the text appears and so keeps the later read from running ahead of the
 * save.
 */
using System.Net.Http.Json;
using Microsoft.Playwright;
using static Microsoft.Playwright.Assertions;

namespace LiveOps.Tests;

/// <summary>The console driven in headless Chromium against a server on a scratch data folder, with the game's own
/// clients reading what was published.</summary>
public sealed class ConsoleBrowserTests(BrowserFixture browser) : IClassFixture<BrowserFixture>, IAsyncLifetime
{
    private readonly ScratchData _data = new();
    /// <summary>
    /// These three are filled by InitializeAsync, which xUnit awaits before the test body, so the
    /// tests can use them without null checks.
    /// </summary>
    private LiveOpsServer _server = null!;
    private IBrowserContext _context = null!;
    private IPage _page = null!;

    public async Task InitializeAsync()
    {
        _server = await LiveOpsServer.StartAsync(_data.Options());
        // BaseURL lets the tests navigate by relative paths. A new context has its own cookies and
        // storage, so nothing carries over from another test.
        _context = await browser.Browser.NewContextAsync(new() { BaseURL = _server.BaseUrl, ViewportSize = new() { Width = 1200, Height = 900 } });
        _page = await _context.NewPageAsync();
    }

    /// <summary>
    /// Teardown runs in reverse order of setup: the pages go before the server they talk to, and
    /// the server before the folder it works on.
    /// </summary>
    public async Task DisposeAsync()
    {
        await _context.DisposeAsync();
        await _server.DisposeAsync();
        _data.Dispose();
    }

    [Fact]
    public async Task A_sheet_is_edited_checked_published_downloaded_by_the_game_and_restored()
    {
        await _page.GotoAsync("/console/lineups");
        await _page.ClickAsync("a.sheet:has-text('data_a1.0.0.json')");
        await Expect(_page.Locator("#flag-2-1")).ToHaveTextAsync("known");

        // An unknown scene is refused with a message naming it, and the cell is flagged.
        await _page.FillAsync("#scene-2-1", "Stage_Nowhere");
        await _page.ClickAsync("#publish");
        await Expect(_page.Locator("#problems")).ToContainTextAsync("Stage 2, sub-stage 1: \"Stage_Nowhere\" is not a scene the game ships");
        await Expect(_page.Locator("#flag-2-1")).ToHaveTextAsync("unknown");
        await BrowserFixture.MaybeScreenshot(_page, "console-lineup.png");
        // The refused publish must leave the served lineup alone, so the game still gets the old
        // scene for stage 2, sub-stage 1.
        Assert.Equal("Stage_Sell_1", (await Task.Run(() => GameClient.DownloadLineup(_server.StageBaseUrl))).GetDayData(2).GetStageData(1).Type);

        // Fixed and published: the game's downloader gets the new lineup.
        await _page.FillAsync("#scene-2-1", "Stage_Clerk_1");
        await _page.ClickAsync("#check");
        await Expect(_page.Locator("#notice")).ToContainTextAsync("passes every check");
        await _page.ClickAsync("#publish");
        // Waiting for this notice puts the download below after the publish; without it the client
        // could still fetch the old lineup.
        await Expect(_page.Locator("#notice")).ToContainTextAsync("Published version");
        var published = await Task.Run(() => GameClient.DownloadLineup(_server.StageBaseUrl));
        Assert.Equal("Stage_Clerk_1", published.GetDayData(2).GetStageData(1).Type);
        // A finished publish must leave no temporary file beside the sheets.
        Assert.Empty(Directory.GetFiles(Path.Combine(_data.Root, "stage", "comlumorilo"), "*.tmp"));

        // Two versions are kept: the one found before, and the new one; their diff shows the change.
        await Expect(_page.Locator("#history tr")).ToHaveCountAsync(3);
        await _page.ClickAsync("text=diff with served");
        // Changing one scene name replaces a single line, which the diff counts as one added and
        // one removed.
        await Expect(_page.Locator("#diff-summary")).ToContainTextAsync("1 lines added, 1 removed");
        await Expect(_page.Locator("#diff tr.del")).ToContainTextAsync("Stage_Sell_1");
        // The restore button is on the lineup page, so the test has to leave the diff first.
        await _page.GoBackAsync();

        // One click restores the previous version, as a new version.
        await _page.ClickAsync("#history button.restore");
        await Expect(_page.Locator("#notice")).ToContainTextAsync("Published version");
        // Restoring appends to the history, so the count grows from 3 to 4 and the version that
        // was replaced stays listed.
        await Expect(_page.Locator("#history tr")).ToHaveCountAsync(4);
        var restored = await Task.Run(() => GameClient.DownloadLineup(_server.StageBaseUrl));
        Assert.Equal("Stage_Sell_1", restored.GetDayData(2).GetStageData(1).Type);
    }

    [Fact]
    public async Task The_json_editor_applies_the_games_check()
    {
        await _page.GotoAsync("/console/lineups/comlumorilo/data_dev1.0.0.json");
        // The day has an empty StageList, which is well-formed JSON but breaks the game's own rule
        // that a day needs entries.
        await _page.FillAsync("#json", """{"DayList":[{"Day":1,"StageList":[]}]}""");
        await _page.ClickAsync("#publish-json");
        await Expect(_page.Locator("#json-problems")).ToContainTextAsync("The game would refuse this lineup: entry 1 has no \"StageList\" entries");
        await _page.FillAsync("#json", """{"DayList":[{"Day":1,"StageList":[{"Type":"Stage_Sell_1","StageNo":4}]}]}""");
        await _page.ClickAsync("#publish-json");
        await Expect(_page.Locator("#notice")).ToContainTextAsync("Published version");
        // The entry has StageNo 4, yet its field is found under 1-1: the second number is the
        // place in the list, not StageNo.
        await Expect(_page.Locator("#scene-1-1")).ToHaveValueAsync("Stage_Sell_1");
    }

    [Fact]
    public async Task A_remote_setting_is_type_checked_saved_and_read_by_the_game()
    {
        await _page.GotoAsync("/console/settings");
        await Expect(_page.Locator("#pacing")).ToContainTextAsync("first interstitial after 300 s (5 min), then every 300 s (5 min)");
        await _page.FillAsync("#set-interstitial_start_second", "soon");
        await _page.ClickAsync("#save-settings");
        await Expect(_page.Locator("#problems")).ToContainTextAsync("\"interstitial_start_second\" must be a whole number, not \"soon\"");
        // A refused save must not reach the game, which still reads the starting value of 300.
        Assert.Equal(300, (await Task.Run(() => GameClient.ReadSettings(_server.BaseUrl))).Start);

        await _page.FillAsync("#set-interstitial_start_second", "60");
        await _page.FillAsync("#set-interstitial_interval_second", "30");
        await _page.FillAsync("#set-test_name", "group_c");
        await _page.FillAsync("#set-sheet_name", "dev");
        await _page.ClickAsync("#save-settings");
        await Expect(_page.Locator("#notice")).ToContainTextAsync("Saved default.json");
        // The wording gives minutes in brackets for 300 s but not for 60 s.
        await Expect(_page.Locator("#pacing")).ToContainTextAsync("first interstitial after 60 s, then every 30 s");
        await BrowserFixture.MaybeScreenshot(_page, "console-settings.png");

        var read = await Task.Run(() => GameClient.ReadSettings(_server.BaseUrl));
        // The tuple holds the test name, the start second, the interval second and the sheet name,
        // in that order.
        Assert.Equal(("group_c", 60, 30, "dev"), read);
    }

    [Fact]
    public async Task The_consent_text_of_a_region_is_previewed_with_the_developer_name_and_served()
    {
        await _page.GotoAsync("/console/consent?region=FR");
        await _page.FillAsync("#message", "%D_NAME% and partners measure ads. Agree?");
        await _page.ClickAsync("#save-consent");
        await Expect(_page.Locator("#notice")).ToContainTextAsync("Saved the text for FR");
        await _page.SelectOptionAsync("#developer", "Kumeli LLC.");
        await _page.ClickAsync("text=Show");
        // The preview replaces %D_NAME% with the developer chosen in the list; the stored text is
        // not changed by it.
        await Expect(_page.Locator("#preview")).ToContainTextAsync("Kumeli LLC. and partners measure ads. Agree?");

        using var http = new HttpClient();
        var fr = await http.GetFromJsonAsync<Dictionary<string, string>>(_server.ConsentUrl + "?region=FR");
        // The route serves the text with %D_NAME% still in it, so filling in the name is left to
        // whoever reads it.
        Assert.Equal("%D_NAME% and partners measure ads. Agree?", fr!["message"]);
    }

    [Fact]
    public async Task A_fault_switch_set_on_the_page_makes_the_route_fail()
    {
        await _page.GotoAsync("/console/faults");
        // The controls are tied to their form by the HTML form attribute, so they are found by
        // that attribute and not by nesting.
        await _page.Locator("input[form=fault-stage][name=status]").FillAsync("503");
        await _page.Locator("button[form=fault-stage][value=set]").ClickAsync();
        await Expect(_page.Locator("#notice")).ToContainTextAsync("Fault switches changed");
        using var http = new HttpClient();
        // The sheet exists all along, so the 503 comes from the switch alone; the same address
        // answers 200 once the switches are cleared.
        Assert.Equal(503, (int)(await http.GetAsync(_server.StageBaseUrl + "comlumorilo/data_a1.0.0.json")).StatusCode);
        await _page.ClickAsync("#clear-all");
        Assert.Equal(200, (int)(await http.GetAsync(_server.StageBaseUrl + "comlumorilo/data_a1.0.0.json")).StatusCode);
    }

    [Fact]
    public async Task The_funnel_page_shows_the_numbers_of_ingested_events()
    {
        using var http = new HttpClient();
        // The events go in before the page is opened, so the funnel is worked out with them
        // present.
        var r = await http.PostAsync(_server.IngestionUrl, PlaytestFixture.Content(PlaytestFixture.SmallPlaytest()));
        Assert.Equal(200, (int)r.StatusCode);

        await _page.GotoAsync("/console/playtest");
        // Stage 1 (analytics 1): A clears in 20 s, B fails once then clears in 40 s; C clears in 30 s.
        var row = _page.Locator("#funnel tr[data-stage='1-1']");
        // A and C start once and B twice, which makes 4 starts; 3 of them end in a clear and 1 in
        // a failure. The median of 20, 30 and 40 s is 30.0.
        await Expect(row.Locator(".started")).ToHaveTextAsync("4");
        await Expect(row.Locator(".cleared")).ToHaveTextAsync("3");
        await Expect(row.Locator(".failed")).ToHaveTextAsync("1");
        await Expect(row.Locator(".retries")).ToHaveTextAsync("1");
        await Expect(row.Locator(".median")).ToHaveTextAsync("30.0");
        // Stage 2 sub-stage 1 (analytics 2): A skips it with a rewarded ad.
        await Expect(_page.Locator("#funnel tr[data-stage='2-1'] .skipped")).ToHaveTextAsync("1");
        // The chart bar carries its number in data-value, so it can be checked against the table
        // without measuring the drawing.
        await Expect(_page.Locator("svg.plot rect.bar[data-series='started'][data-label='1-1']")).ToHaveAttributeAsync("data-value", "4");
        await Expect(_page.Locator("#ab")).ToContainTextAsync("group_b");
        await BrowserFixture.MaybeScreenshot(_page, "console-funnel.png");

        // Filtered to one A/B name.
        await _page.SelectOptionAsync("#filter-test", "group_b");
        await _page.ClickAsync("#apply-filter");
        // Of the 4 starts of stage 1-1, one belongs to group_b.
        await Expect(_page.Locator("#funnel tr[data-stage='1-1'] .started")).ToHaveTextAsync("1");

        // This address carries no filter, so the row shows the full numbers again: 4 started, 3
        // cleared, 1 failed and a median of 30.0, whatever is chosen on the page.
        var csv = await http.GetStringAsync(_server.ConsoleUrl + "/playtest/funnel.csv");
        Assert.Contains("1-1,1,Stage_Clerk_1,3,4,3,1,0,1,30.0", csv);
    }
}
