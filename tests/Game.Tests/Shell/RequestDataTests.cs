/*
 * Checks the stage lineup from its JSON text to the address it is downloaded from.
 * RequestDataTests builds small lineups with Lineup to test how days and sub-stages are picked,
 * then covers parsing, rejected text and the shipped lineup files. LineupUrlTests installs
 * scripted remote settings and fixes the host's clock before calling BuildUrl, because the address
 * depends on the app's identity, the sheet name and the current time. It also covers reading HTTP
 * dates.
 */
using App.Core;
using App.Quen;
using Engine;
using Game.Tests.Services;
using LumoLib;
using LumoLib.Sdk;

namespace Game.Tests.Shell;

public class RequestDataTests
{
    /// <summary>
    /// Lineup(1, 2, 3) gives days 1 to 3 with one, two and three sub-stages. Day equals the
    /// position in the list, so a test can tell from it which entry was picked.
    /// </summary>
    private static RequestData Lineup(params int[] subStageCounts) => new(subStageCounts.Select((n, i) => new DayData
    {
        Day = i + 1,
        StageList = Enumerable.Range(1, n).Select(s => new StageData { Type = $"Stage_{i + 1}", StageNo = s }).ToList(),
    }));

    /// <summary>
    /// Days below 1 become 1, and days past the end wrap as (day - 1) % 3 + 1: day 4 gives 0 + 1 =
    /// 1 and day 5 gives 1 + 1 = 2.
    /// </summary>
    [Theory]
    [InlineData(-3, 1)]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    [InlineData(4, 1)]
    [InlineData(5, 2)]
    [InlineData(7, 1)]
    public void GetDayData_is_one_based_clamped_below_and_wraps(int day, int expectedDay)
    {
        Assert.Equal(expectedDay, Lineup(1, 2, 3).GetDayData(day).Day);
    }

    [Fact]
    public void GetStageData_is_one_based_clamped_below_and_FinishSubStage_marks_the_last()
    {
        var day = Lineup(3).GetDayData(1);
        Assert.Equal(1, day.GetStageData(0).StageNo);
        Assert.Equal(1, day.GetStageData(1).StageNo);
        Assert.Equal(3, day.GetStageData(3).StageNo);
        // Sub-stages do not wrap as days do: asking for the fourth of three throws. FinishSubStage
        // still answers true for 4, so it holds from the last sub-stage onwards.
        Assert.Throws<ArgumentOutOfRangeException>(() => day.GetStageData(4));
        Assert.Equal(new[] { false, false, true, true }, new[] { 1, 2, 3, 4 }.Select(day.FinishSubStage));
    }

    [Fact]
    public void Json_keys_match_field_names_exactly_and_unknown_keys_are_ignored()
    {
        // "type" and "daylist" differ from the real keys only in case and come after them. A
        // parser that ignored case would let them overwrite the good values with "Wrong" and day
        // 99.
        const string json = """
            {"Version":3,"DayList":[{"Day":7,"Note":"x","StageList":[{"Type":"Stage_Microwave","StageNo":2,"type":"Wrong","Extra":[1]}]}],
             "daylist":[{"Day":99}]}
            """;
        Assert.True(RequestDataJson.TryParsePlayable(json, out var data, out _));
        var day = Assert.Single(data.Days);
        Assert.Equal(7, day.Day);
        var stage = Assert.Single(day.StageList);
        Assert.Equal("Stage_Microwave", stage.Type);
        Assert.Equal(2, stage.StageNo);

        var roundTrip = RequestDataJson.Serialize(data);
        // Writing the data back drops the unknown keys, so Version, Note and Extra do not survive
        // a round trip.
        Assert.Equal("""{"DayList":[{"Day":7,"StageList":[{"Type":"Stage_Microwave","StageNo":2}]}]}""", roundTrip);
    }

    /// <summary>
    /// The rows range from text that is not JSON, through JSON cut off midway, to valid JSON with a
    /// wrongly cased key, no days, no stages, no Type or a value of the wrong kind. Each must come
    /// back as false with a message, not as an exception.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("<html><body>Sign in</body></html>")]
    [InlineData("""{"DayList":[{"Day":1,"StageList":[{"Type":"Stage_Micro""")]
    [InlineData("""{"DayList":[]}""")]
    [InlineData("""{"daylist":[{"Day":1,"StageList":[{"Type":"Stage_Microwave","StageNo":1}]}]}""")]
    [InlineData("""{"DayList":null}""")]
    [InlineData("""{"DayList":[{"Day":1,"StageList":[]}]}""")]
    [InlineData("""{"DayList":[{"Day":1,"StageList":[{"StageNo":1}]}]}""")]
    [InlineData("""{"DayList":[{"Day":"one","StageList":[{"Type":"Stage_Microwave","StageNo":1}]}]}""")]
    [InlineData("""[1,2,3]""")]
    [InlineData("null")]
    public void Text_that_cannot_supply_a_stage_is_not_a_playable_lineup(string json)
    {
        Assert.False(RequestDataJson.TryParsePlayable(json, out _, out var error));
        Assert.NotEmpty(error);
    }

    [Fact]
    public void The_shipped_lineup_and_the_servers_seed_lineups_are_the_same_playable_lineup()
    {
        var shipped = File.ReadAllText(ContentPaths.DefaultLineupPath);
        Assert.True(RequestDataJson.TryParsePlayable(shipped, out var data, out _));
        Assert.InRange(data.Days.Count, 15, 100);
        Assert.All(data.Days, d => Assert.InRange(d.StageList.Count, 1, 3));
        // every stage variant of the three mini-games, and nothing else
        string[] variants = [.. Enumerable.Range(1, 5).SelectMany(i => new[] { $"Stage_Sell_{i}", $"Stage_Clerk_{i}", $"Stage_Microwave_{i}" })];
        // Both sides are sorted because the comparison is by position, and Distinct lets a variant
        // appear on several days. All 15 names must occur, so a new or dropped variant needs a
        // change here too.
        Assert.Equal(variants.Order(), data.Days.SelectMany(d => d.StageList).Select(s => s.Type).Distinct().Order());
        var stageFolder = Path.Combine(ContentPaths.Root, "liveops", "stage", "comlumorilo");
        // The copies are compared as text, so even a change of spacing in the shipped lineup must
        // be repeated in both of them.
        foreach (var sheet in new[] { "a", "dev" })
            Assert.Equal(shipped, File.ReadAllText(Path.Combine(stageFolder, $"data_{sheet}1.0.0.json")));
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(4, 1)]
    public void QuenStageCreator_wraps_round_its_list(int stageNo, int expectedIndex)
    {
        using var host = new HeadlessHost();
        var creator = new SceneObject("creator").AddComponent<QuenStageCreator>();
        Assert.Null(creator.GetStageData(1));
        creator._StageDataList = [new(), new(), new()];
        // The three entries are created alike, so only comparing references shows which one was
        // returned. Stage 0 is raised to the first entry and stage 4 wraps round to it.
        Assert.Same(creator._StageDataList[expectedIndex - 1], creator.GetStageData(stageNo));
    }
}

public class LineupUrlTests
{
    /// <summary>
    /// ".dev" is removed wherever it occurs, even inside a word: "com.lumo.develop" becomes
    /// "com.lumoelop" and, without its dots, "comlumoelop". The sheet follows the build type and
    /// not the identifier, as the second row shows.
    /// </summary>
    [Theory]
    [InlineData("com.lumo.rilo", false, "comlumorilo/data_a1.2.3.json")]
    [InlineData("com.lumo.rilo.dev", false, "comlumorilo/data_a1.2.3.json")]
    [InlineData("com.lumo.dev.rilo.dev", true, "comlumorilo/data_dev1.2.3.json")]
    [InlineData("com.lumo.develop", false, "comlumoelop/data_a1.2.3.json")]
    public void Url_drops_dev_then_dots_and_names_sheet_and_version(string identifier, bool debug, string expectedPath)
    {
        using var host = new HeadlessHost(new WorldOptions { AppIdentifier = identifier, AppVersion = "1.2.3", IsDebugBuild = debug });
        ServiceSdks.RemoteSettings = new ScriptedRemoteSettingsService();
        new SceneObject("Services").AddComponent<RemoteSettingsManager>();
        ServiceEndpoints.StageDataBaseUrl = "http://127.0.0.1:9/stage/";
        // The nocache value is the millisecond part of the host's clock, so the clock is fixed to
        // make the address predictable.
        host.Clock.SetNow(new DateTime(2026, 3, 4, 5, 6, 7, 89, DateTimeKind.Local));

        Assert.Equal("http://127.0.0.1:9/stage/" + expectedPath + "?nocache=89", RequestDataManager.BuildUrl());
    }

    /// <summary>
    /// Left unescaped, a slash would add folders to the path, and "?" or "#" would end it early.
    /// Dots are kept, as in "..%2F".
    /// </summary>
    [Theory]
    [InlineData("b", "data_b1.0.0.json")]
    [InlineData("../../admin", "data_..%2F..%2Fadmin1.0.0.json")]
    [InlineData("x?y#z", "data_x%3Fy%23z1.0.0.json")]
    public void Url_uses_the_sheet_the_remote_settings_hold_escaped_into_the_file_name(string sheet, string file)
    {
        // A debug build would otherwise use the sheet "dev", so finding "b" in the address shows
        // that the stored setting wins.
        using var host = new HeadlessHost(GameIdentity.Apply(new WorldOptions { IsDebugBuild = true }));
        var svc = new ScriptedRemoteSettingsService();
        svc.Values.Set("sheet_name", sheet);
        ServiceSdks.RemoteSettings = svc;
        new SceneObject("Services").AddComponent<RemoteSettingsManager>();
        host.Clock.SetNow(new DateTime(2026, 3, 4, 5, 6, 7, 0, DateTimeKind.Local));
        Assert.EndsWith("/stage/comlumorilo/" + file + "?nocache=0", RequestDataManager.BuildUrl());
    }

    [Theory]
    [InlineData("Sun, 06 Nov 1994 08:49:37 GMT")]
    [InlineData("Sunday, 06-Nov-94 08:49:37 GMT")]
    [InlineData("Sun Nov  6 08:49:37 1994")]
    public void Http_dates_in_all_three_forms_are_read_as_local_time(string text)
    {
        Assert.True(RequestDataManager.TryParseHttpDate(text, out var local));
        Assert.Equal(DateTimeKind.Local, local.Kind);
        // Comparing in UTC lets the test pass in any time zone. DateTime equality ignores Kind,
        // which is why Kind has an assert of its own.
        Assert.Equal(new DateTime(1994, 11, 6, 8, 49, 37, DateTimeKind.Utc), local.ToUniversalTime());
        Assert.False(RequestDataManager.TryParseHttpDate("yesterday", out _));
    }
}
