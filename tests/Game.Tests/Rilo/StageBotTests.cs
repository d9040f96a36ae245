using App.Core;
using App.Rilo;
using Engine;
using Xunit.Abstractions;

namespace Game.Tests.Rilo;

/// <summary>A test that plays the shipped lineup: skipped, with the reason, while the build lacks a scene the lineup names
/// (a mini-game still on its way).</summary>
public sealed class ShippedLineupFactAttribute : FactAttribute
{
    public ShippedLineupFactAttribute()
    {
        var lineup = ShippedLineup.Load();
        var scenes = StageScenes.All(ContentPaths.Root).ToHashSet();
        var missing = lineup.Days.SelectMany(d => d.StageList).Select(s => s.Type).Where(t => !scenes.Contains(t)).Distinct().ToList();
        if (missing.Count > 0) Skip = "the shipped lineup names scenes this build lacks: " + string.Join(", ", missing);
    }
}

public sealed class StageBotTests(ITestOutputHelper output)
{
    private void Print(StageBot bot)
    {
        foreach (var line in bot.ReportLines()) output.WriteLine(line);
    }

    [ShippedLineupFact]
    public void The_bot_solves_the_whole_shipped_lineup_from_a_fresh_install_without_a_warning()
    {
        using var run = new BotRun();
        run.Play(kBotMode.Solve);
        Print(run.Bot);
        Assert.Empty(run.Problems());
        var lineup = ShippedLineup.Load();
        int subStages = lineup.Days.Sum(d => d.StageList.Count);
        Assert.Equal(subStages, run.Bot.Reports.Count);
        Assert.All(run.Bot.Reports, r => Assert.Equal(kBotOutcome.Cleared, r.Outcome));
        // past the last stage: every stage number is marked cleared and play resumes after the lineup
        for (int stage = 1; stage <= lineup.Days.Count; stage++) Assert.True(UserDataHelper.IsClear(stage), $"stage {stage} not marked cleared");
        Assert.Equal(lineup.Days.Count + 1, PlayingDataManager.I.StageNo);
    }

    [ShippedLineupFact]
    public void With_random_answers_and_skips_every_stage_ends_within_its_time_limit()
    {
        using var run = new BotRun();
        run.Play(kBotMode.Random, skipEvery: 5);
        Print(run.Bot);
        Assert.Empty(run.Problems());
        Assert.DoesNotContain(run.Bot.Reports, r => r.Outcome == kBotOutcome.TimedOut);
        Assert.All(run.Bot.Reports, r => Assert.True(r.Seconds < run.Bot.TimeLimit, r.ToString()));
        Assert.Contains(run.Bot.Reports, r => r.Outcome == kBotOutcome.Skipped);
        Assert.Contains(run.Bot.Reports, r => r.Outcome == kBotOutcome.Failed);
    }

    [ShippedLineupFact]
    public void Where_the_ads_are_drawn_and_wait_for_the_player_the_bot_closes_them_once_they_have_run()
    {
        using var run = new BotRun();
        // as in the window: the network draws its ads, and only the close button ends one
        LumoLib.ServiceSdks.Ads = new LumoLib.Sdk.SimulatedAdNetwork(run.Host.World, seed: 5) { DrawsOverlay = true, RewardedSeconds = 4 };
        run.Play(kBotMode.Solve, maxAttempts: 6, skipEvery: 2, maxSeconds: 600);
        Print(run.Bot);
        Assert.Equal(3, run.Bot.Reports.Count(r => r.Outcome == kBotOutcome.Skipped));
        Assert.DoesNotContain(run.Bot.Reports, r => r.Outcome == kBotOutcome.TimedOut);
    }
}
