/*
 * Checks the console's refusals at two levels: HTTP requests to a running server, and direct calls
 * to that server's lineup and settings stores. Each test gets its own scratch folder, server and
 * client, and most refusal tests also look at the files or the response body, since a refusing
 * status alone would not prove that nothing was changed or shown. The tests about listening
 * addresses and the token start a server of their own with altered options. Two small tests cover
 * plain functions, the pacing text and the line diff.
 */
using System.Net;
using System.Text;
using LiveOps.Data;

namespace LiveOps.Tests;

/// <summary>What the console refuses: forged forms, names that would leave the data folder, values of the wrong type,
/// and (with a token) callers without it.</summary>
public sealed class ConsoleSafetyTests : IAsyncLifetime
{
    private readonly ScratchData _data = new();
    /// <summary>
    /// Redirects are not followed, so a test sees the redirect to the login page itself and not the
    /// page behind it. The timeout turns a hanging request into a failure.
    /// </summary>
    private readonly HttpClient _http = new(new HttpClientHandler { AllowAutoRedirect = false }) { Timeout = TimeSpan.FromSeconds(20) };
    private LiveOpsServer _server = null!;

    public async Task InitializeAsync() => _server = await LiveOpsServer.StartAsync(_data.Options());

    public async Task DisposeAsync()
    {
        _http.Dispose();
        await _server.DisposeAsync();
        _data.Dispose();
    }

    private static FormUrlEncodedContent Form(params (string, string)[] fields) => new(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2)));

    /// <summary>
    /// One body carries the fields for all five routes, so the same post fits whichever path is
    /// under test. Only the __af field is left out.
    /// </summary>
    [Theory]
    [InlineData("console/lineups/comlumorilo/data_a1.0.0.json")]
    [InlineData("console/settings")]
    [InlineData("console/consent")]
    [InlineData("console/faults")]
    [InlineData("console/lineups/new")]
    public async Task A_form_without_the_anti_forgery_token_changes_nothing(string path)
    {
        var before = File.ReadAllText(Path.Combine(_data.Root, "stage", "comlumorilo", "data_a1.0.0.json"));
        var r = await _http.PostAsync(_server.BaseUrl + path, Form(("mode", "json"), ("op", "publish"), ("json", ScratchData.Lineup),
            ("file", "default"), ("rows", "1"), ("k.0", "test_name"), ("y.0", "string"), ("v.0", "forged"), ("region", "FR"), ("message", "forged"),
            ("route", "*"), ("status", "500"), ("app", "comlumorilo"), ("sheet", "x"), ("version", "1.0.0")));
        Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
        Assert.Equal(before, File.ReadAllText(Path.Combine(_data.Root, "stage", "comlumorilo", "data_a1.0.0.json")));
        // The checks cover the lineup, settings, consent and fault switches whatever the path, so
        // a change made through an unexpected route is noticed too.
        Assert.DoesNotContain("forged", File.ReadAllText(Path.Combine(_data.Root, "remote-settings", "default.json")));
        Assert.False(File.Exists(Path.Combine(_data.Root, "consent", "message-FR.txt")));
        Assert.True(_server.Faults.For("stage").IsNone);
    }

    /// <summary>
    /// The slashes are written as %2F so that the client does not fold the ".." away before
    /// sending, and the server receives them as part of a name.
    /// </summary>
    [Theory]
    [InlineData("console/lineups/comlumorilo/..%2F..%2Fsecret.json")]
    [InlineData("console/lineups/..%2Fremote-settings/data_a1.0.0.json")]
    [InlineData("console/lineups/comlumorilo/data_..%2F..%2Fx.json")]
    [InlineData("console/lineups/comlumorilo/data_a1.0.0.json/diff?from=..%2F..%2F..%2Fsecret&to=current")]
    [InlineData("console/settings?file=..%2Fsecret")]
    public async Task Names_that_would_leave_the_data_folder_find_nothing(string path)
    {
        // The file really exists one level above the folders the names belong to, so a name that
        // escaped would find something. The body check looks for its content, because an error
        // page may repeat the requested name.
        File.WriteAllText(Path.Combine(_data.Root, "secret.json"), "{\"secret\":1}");
        var r = await _http.GetAsync(_server.BaseUrl + path);
        Assert.Equal(HttpStatusCode.NotFound, r.StatusCode);
        Assert.DoesNotContain("secret\":1", await r.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// The same rule is tested below the HTTP layer, where routing cannot help. Reading returns
    /// null for such a name while publishing throws. The notes.txt case has no separator at all and
    /// is refused for the kind of name it is.
    /// </summary>
    [Theory]
    [InlineData("..", "data_a1.0.0.json")]
    [InlineData("comlumorilo", "../data_a1.0.0.json")]
    [InlineData("comlumorilo", "data_a1.0.0.json/../../x.json")]
    [InlineData("a/b", "data_a1.0.0.json")]
    [InlineData("comlumorilo", "notes.txt")]
    public void The_lineup_store_only_names_files_inside_its_folders(string app, string file)
    {
        Assert.Null(_server.Lineups.Read(app, file));
        Assert.Throws<ArgumentException>(() => _server.Lineups.Publish(app, file, ScratchData.Lineup, "x", out _));
        Assert.Null(_server.Lineups.ReadVersion(app, file, "20260101T000000000Z"));
    }

    /// <summary>
    /// Each row holds a key, a value and part of the expected message. 101 and -1 lie one step
    /// outside their ranges, and 99999999999 is all digits but exceeds the 32-bit maximum of
    /// 2147483647, so it is reported as not a whole number.
    /// </summary>
    public static TheoryData<string, string, string> BadSettings => new()
    {
        { "interstitial_start_second", "12.5", "must be a whole number" },
        { "interstitial_interval_second", "-1", "must be from 0 to 86400" },
        { "skin_percentage_per_stage", "101", "must be from 0 to 100" },
        { "sheet_name", "../../etc", "may hold only letters" },
        { "review_frequency", "99999999999", "must be a whole number" },
    };

    [Theory]
    [MemberData(nameof(BadSettings))]
    public void Settings_of_the_wrong_type_are_refused_and_the_file_is_kept(string key, string value, string message)
    {
        var path = Path.Combine(_data.Root, "remote-settings", "default.json");
        var before = File.ReadAllText(path);
        // The form declares "string" for each key, yet 12.5 is refused for
        // interstitial_start_second: for keys the store knows, its own type counts and not the
        // declared one.
        Assert.False(_server.Settings.Save("default", [(key, "string", value)], out var problems));
        Assert.Contains(problems, p => p.Contains(message));
        Assert.Equal(before, File.ReadAllText(path));
    }

    [Fact]
    public void Other_keys_keep_their_chosen_type_and_empty_values_fall_back_to_the_default()
    {
        // An empty value is accepted but its key is left out of the file. For keys the store has
        // no type for, the declared type decides the JSON: 7 as an int is written bare, 7 as a
        // string is quoted.
        Assert.True(_server.Settings.Save("comlumorilo", [("test_name", "string", "b"), ("interstitial_start_second", "int", ""), ("bonus", "int", "7"), ("motd", "string", "7")], out _));
        var text = File.ReadAllText(Path.Combine(_data.Root, "remote-settings", "comlumorilo.json"));
        Assert.Contains("\"bonus\": 7", text);
        Assert.Contains("\"motd\": \"7\"", text);
        Assert.DoesNotContain("interstitial_start_second", text);
        Assert.False(_server.Settings.Save("comlumorilo", [("bonus", "int", "seven")], out var problems));
        Assert.Contains("\"bonus\" must be a whole number, not \"seven\"", problems);
    }

    [Theory]
    [InlineData(60, 30, "first interstitial after 60 s, then every 30 s")]
    [InlineData(300, 300, "first interstitial after 300 s (5 min), then every 300 s (5 min)")]
    [InlineData(0, 0, "first interstitial as soon as one is ready, then at every chance (no pause between them)")]
    public void Pacing_in_words(int start, int interval, string words) => Assert.Equal(words, SettingsStore.PacingInWords(start, interval));

    /// <summary>
    /// Replacing b by x gives the removal first and then the addition, at the place of the change.
    /// Both texts end in a newline, yet no empty last line appears in the result.
    /// </summary>
    [Fact]
    public void Line_diff_shows_what_changed_in_order()
    {
        var d = LineDiff.Compare("a\nb\nc\n", "a\nx\nc\nd\n");
        Assert.Equal(["  a", "- b", "+ x", "  c", "+ d"], d.Select(l => (l.Kind switch { DiffKind.Added => "+ ", DiffKind.Removed => "- ", _ => "  " }) + l.Text));
    }

    /// <summary>
    /// Port 0 asks the system for a free port, so only the address matters here. In the second case
    /// one address is loopback and the other is not, and that one is enough to stop the start.
    /// </summary>
    [Theory]
    [InlineData("http://0.0.0.0:0")]
    [InlineData("http://127.0.0.1:0;http://192.168.1.20:0")]
    [InlineData("http://[::]:0")]
    public async Task Listening_beyond_loopback_without_a_token_does_not_start(string urls)
    {
        var e = await Assert.ThrowsAsync<InvalidOperationException>(() => LiveOpsServer.StartAsync(_data.Options() with { Urls = urls }));
        Assert.Contains("token", e.Message);
    }

    [Fact]
    public async Task With_a_token_every_console_page_and_the_ingestion_route_need_it()
    {
        // This is a second server on the same scratch folder, beside the one without a token. It
        // is disposed when the method ends, before DisposeAsync removes the folder's owner.
        await using var guarded = await LiveOpsServer.StartAsync(_data.Options() with { Token = "s3cret-token" });
        var page = await _http.GetAsync(guarded.BaseUrl + "console/lineups");
        // Console addresses, the CSV included, send the caller to the login page, while the
        // ingestion route answers 401, which a program can act on.
        Assert.Equal(HttpStatusCode.Redirect, page.StatusCode);
        Assert.Equal("/console/login", page.Headers.Location!.OriginalString);
        var csv = await _http.GetAsync(guarded.BaseUrl + "console/playtest/funnel.csv");
        Assert.Equal(HttpStatusCode.Redirect, csv.StatusCode);

        var batch = new StringContent(PlaytestFixture.Json(PlaytestFixture.SmallPlaytest()), Encoding.UTF8, "application/json");
        Assert.Equal(HttpStatusCode.Unauthorized, (await _http.PostAsync(guarded.IngestionUrl, batch)).StatusCode);
        // StringContent keeps its bytes in memory, so the batch that was just refused can be sent
        // again with the header added.
        using var withToken = new HttpRequestMessage(HttpMethod.Post, guarded.IngestionUrl) { Content = batch };
        withToken.Headers.Authorization = new("Bearer", "s3cret-token");
        Assert.Equal(HttpStatusCode.OK, (await _http.SendAsync(withToken)).StatusCode);

        // Signing in: the login form's token, then the cookie opens the pages.
        var cookies = new CookieContainer();
        // A separate client is needed so that cookies set by the login page go back with the later
        // requests. The container is kept in a variable so that the test can inspect the cookie.
        using var browser = new HttpClient(new HttpClientHandler { CookieContainer = cookies, AllowAutoRedirect = false });
        var login = await browser.GetStringAsync(guarded.BaseUrl + "console/login");
        // The hidden field's value must be posted back with the form; the same value serves both
        // the wrong and the right attempt.
        var af = System.Text.RegularExpressions.Regex.Match(login, "name=\"__af\" value=\"([^\"]+)\"").Groups[1].Value;
        var wrong = await browser.PostAsync(guarded.BaseUrl + "console/login", Form(("__af", af), ("token", "guess")));
        Assert.Equal(HttpStatusCode.Forbidden, wrong.StatusCode);
        var right = await browser.PostAsync(guarded.BaseUrl + "console/login", Form(("__af", af), ("token", "s3cret-token")));
        Assert.Equal(HttpStatusCode.Redirect, right.StatusCode);
        var cookie = cookies.GetCookies(new Uri(guarded.BaseUrl))[ConsoleAccessCookie]!;
        // The cookie must not contain the token's text, and HttpOnly keeps page scripts from
        // reading it.
        Assert.DoesNotContain("s3cret", cookie.Value);
        Assert.True(cookie.HttpOnly);
        Assert.Equal(HttpStatusCode.OK, (await browser.GetAsync(guarded.BaseUrl + "console/lineups")).StatusCode);
    }

    private const string ConsoleAccessCookie = WebConsole.ConsoleAccess.CookieName;
}
