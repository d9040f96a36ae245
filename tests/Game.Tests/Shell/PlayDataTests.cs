using App.Core;
using Engine;
using R3;
using static App.Core.PlayingDataManager;

namespace Game.Tests.Shell;

/// <summary>A world whose stored preferences live in a fresh temporary folder.</summary>
public sealed class PrefsWorld : IDisposable
{
    /// <summary>
    /// The Guid keeps parallel and repeated runs apart, so no test starts with values another one
    /// stored. The field's name hides System.IO.Directory inside this class, which is why the calls
    /// below spell out the namespace.
    /// </summary>
    public readonly string Directory = Path.Combine(Path.GetTempPath(), "rilo-playdata-" + Guid.NewGuid().ToString("N"));
    public readonly HeadlessHost Host;

    public PrefsWorld(string version = "2.3.4")
    {
        System.IO.Directory.CreateDirectory(Directory);
        Host = new HeadlessHost(new WorldOptions { DataDirectory = Directory, AppVersion = version });
    }

    /// <summary>What a fresh start would read from disk now.</summary>
    public Preferences Reloaded() => new(Directory);

    public void Dispose()
    {
        Host.Dispose();
        // The host is disposed first, so it is done with the folder before the folder goes. An
        // IOException only leaves a temporary folder behind and must not fail the test; other
        // exception types still surface.
        try { System.IO.Directory.Delete(Directory, recursive: true); } catch (IOException) { }
    }
}

public class UserDataHelperTests
{
    [Fact]
    public void Empty_storage_reads_as_a_new_player()
    {
        using var w = new PrefsWorld(version: "2.3.4");
        Assert.True(UserDataHelper.IsFirstLaunch);
        // No dl_version is stored yet, so the answer is the AppVersion the world was built with.
        Assert.Equal("2.3.4", UserDataHelper.GetDlVersion());
        Assert.Equal(0, UserDataHelper.GetHasCoin());
        Assert.False(UserDataHelper.IsClear(1));
        Assert.True(UserDataHelper.IsFirstPlay(1));
        Assert.Equal(0, UserDataHelper.GetAnalyticsCount("Stage01"));
    }

    /// <summary>
    /// The rows are built outside the test's world, so each write is a delegate that runs only when
    /// the test calls it. The last column holds an int or a string, and its type decides which
    /// getter reads the value back.
    /// </summary>
    public static TheoryData<string, Action, string, object> Writes => new()
    {
        { "first launch recorded", () => UserDataHelper.IsFirstLaunch = false, "first_launch", 1 },
        { "first launch reset", () => UserDataHelper.IsFirstLaunch = true, "first_launch", 0 },
        { "clear mark", () => UserDataHelper.SetIsClear(12), "is_clear_12", 1 },
        { "played mark", () => UserDataHelper.AlreadyPlay(1000), "already_play_1000", 1 },
        { "coins", () => UserDataHelper.AddHasCoin(25), "has_coin", 25 },
        { "version", () => UserDataHelper.SetDlVersion("1.0.7"), "dl_version", "1.0.7" },
        { "counter", () => UserDataHelper.IncrementAnalyticsCount("Stage_Microwave"), "c_Stage_Microwave", 1 },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public void Every_write_is_on_disk_at_once_under_its_key(string what, Action write, string key, object stored)
    {
        using var w = new PrefsWorld();
        write();
        var disk = w.Reloaded();
        Assert.True(disk.HasKey(key), what);
        // The fallback of -1 equals no expected number, so the 0 stored by the first launch reset
        // cannot be mistaken for a missing value.
        if (stored is string s) Assert.Equal(s, disk.GetString(key));
        else Assert.Equal((int)stored, disk.GetInt(key, -1));
    }

    [Fact]
    public void Recorded_first_launch_reads_false()
    {
        using var w = new PrefsWorld();
        UserDataHelper.IsFirstLaunch = false;
        Assert.False(UserDataHelper.IsFirstLaunch);
    }

    /// <summary>
    /// The rows 2 and -1 show that a mark is compared with exactly 1, not merely with "not zero".
    /// IsFirstPlay is the opposite of its mark, so it is true for 2, 0 and -1.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(0, false)]
    [InlineData(-1, false)]
    public void Only_a_stored_one_counts_as_cleared_or_played(int stored, bool marked)
    {
        using var w = new PrefsWorld();
        Prefs.SetInt("is_clear_5", stored);
        Prefs.SetInt("already_play_5", stored);
        Assert.Equal(marked, UserDataHelper.IsClear(5));
        Assert.Equal(!marked, UserDataHelper.IsFirstPlay(5));
    }

    [Fact]
    public void A_mark_of_the_wrong_type_reads_as_not_set()
    {
        using var w = new PrefsWorld();
        // Both values look like a 1 but are stored as a string and a float, and neither may be
        // converted into a mark.
        Prefs.SetString("is_clear_3", "1");
        Prefs.SetFloat("already_play_3", 1f);
        Assert.False(UserDataHelper.IsClear(3));
        Assert.True(UserDataHelper.IsFirstPlay(3));
    }

    /// <summary>
    /// 3 - 5 would be -2 and is held at 0. The last row passes the top of int by 4, where plain
    /// addition would wrap to a negative balance, and is held at int.MaxValue.
    /// </summary>
    [Theory]
    [InlineData(3, -5, 0)]
    [InlineData(3, 4, 7)]
    [InlineData(int.MaxValue - 1, 5, int.MaxValue)]
    public void Coin_balance_stays_between_zero_and_the_largest_int(int balance, int add, int expected)
    {
        using var w = new PrefsWorld();
        Prefs.SetInt("has_coin", balance);
        UserDataHelper.AddHasCoin(add);
        Assert.Equal(expected, UserDataHelper.GetHasCoin());
    }

    [Fact]
    public void Counters_count_up_per_name()
    {
        using var w = new PrefsWorld();
        Assert.Equal(1, UserDataHelper.IncrementAnalyticsCount("Stage01"));
        Assert.Equal(2, UserDataHelper.IncrementAnalyticsCount("Stage01"));
        // A second name starts again at 1, because each name has its own key, such as c_Stage01.
        Assert.Equal(1, UserDataHelper.IncrementAnalyticsCount("Stage02"));
        Assert.Equal(2, w.Reloaded().GetInt("c_Stage01"));
    }

    [Fact]
    public void A_counter_at_the_largest_int_stays_there_instead_of_turning_negative()
    {
        using var w = new PrefsWorld();
        Prefs.SetInt("c_Stage01", int.MaxValue);
        Assert.Equal(int.MaxValue, UserDataHelper.IncrementAnalyticsCount("Stage01"));
        Assert.Equal(int.MaxValue, w.Reloaded().GetInt("c_Stage01"));
    }
}

public class PlayingDataManagerTests
{
    // Each row: the operations from stage 5, sub-stage 3, not retrying; then the expected stage, sub-stage and retry flag.
    [Theory]
    [InlineData("", 5, 3, false)]
    [InlineData("Retry", 5, 3, true)]
    [InlineData("Retry NextSubStage", 5, 4, false)]
    [InlineData("Retry PrevSubStage", 5, 2, false)]
    [InlineData("Retry SetStage9", 9, 1, true)]
    [InlineData("Retry NextStage", 6, 1, false)]
    [InlineData("Retry PrevStage", 4, 1, false)]
    [InlineData("SetStage1 PrevStage", 1, 1, false)]
    [InlineData("SetStage1 PrevSubStage PrevSubStage", 1, -1, false)]
    public void Play_position_moves(string ops, int stage, int subStage, bool retry)
    {
        using var host = new HeadlessHost();
        var d = PlayingDataManager.I;
        // SetStage puts the sub-stage at 1, so two steps forward reach the starting point of 5 and
        // 3.
        d.SetStage(5);
        d.NextSubStage();
        d.NextSubStage();
        // SetStage leaves the retry flag alone, while the steps to a next or previous stage or
        // sub-stage clear it. In the last row SetStage1 gives sub-stage 1, and two steps back give
        // 0 and then -1: sub-stages have no lower limit, whereas PrevStage stops at stage 1.
        foreach (var op in ops.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // SetStage carries its number in the operation's text, so "SetStage9" is cut to "9"
            // and parsed. Other operations are looked up by name and must match a public method
            // without parameters; a misspelt one yields null and the call throws.
            if (op.StartsWith("SetStage")) d.SetStage(int.Parse(op["SetStage".Length..]));
            else typeof(PlayingDataManager).GetMethod(op)!.Invoke(d, null);
        }
        Assert.Equal((stage, subStage, retry), (d.StageNo, d.SubStageNo, d.IsRetry));
    }

    [Fact]
    public void Starts_at_stage_zero_sub_stage_one_with_its_flags()
    {
        using var host = new HeadlessHost();
        var d = PlayingDataManager.I;
        Assert.Same(d, PlayingDataManager.I);
        Assert.Equal((0, 1, false, 0), (d.StageNo, d.SubStageNo, d.IsRetry, d.EarnCoin));
        Assert.Equal((false, true, true), (d.IsFirstLaunch, d.NeedShowLogo, d.CanUseContinue));
    }

    [Fact]
    public void Coin_redraw_requests_notify_only_on_a_change_of_kind()
    {
        using var host = new HeadlessHost();
        var d = PlayingDataManager.I;
        var seen = new List<kCoinDrawStatus>();
        using var sub = d.CoinDrawStatus.Subscribe(seen.Add);
        d.RedrawCoinText();
        d.RedrawCoinText();
        d.RedrawCoinText(withAnimation: true);
        // Subscribing delivers the current value, None, at once. The second plain request repeats
        // UpdateNoAnimation and is dropped, so three requests add only two entries.
        Assert.Equal(new[] { kCoinDrawStatus.None, kCoinDrawStatus.UpdateNoAnimation, kCoinDrawStatus.UpdateWithAnimation }, seen);
    }

    [Fact]
    public void Baggage_contents_step_round_their_values()
    {
        using var host = new HeadlessHost();
        var d = PlayingDataManager.I;
        var seen = new List<kBaggageContentsType>();
        using var sub = d.ObservableBaggageContentsType.Subscribe(seen.Add);
        for (int i = 0; i < 3; i++) d.ChangeBaggageContentsType();
        // Four entries come from three changes, because the first is the value delivered on
        // subscribing. The third change returns to the start.
        Assert.Equal(new[] { kBaggageContentsType.None, kBaggageContentsType.Goki, kBaggageContentsType.UnderWear, kBaggageContentsType.None }, seen);
        Assert.Equal(kBaggageContentsType.None, d.BaggageContentsType);
    }
}
