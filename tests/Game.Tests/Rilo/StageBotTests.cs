using App.Rilo;
using Xunit.Abstractions;

namespace Game.Tests.Rilo;

public sealed class StageBotTests(ITestOutputHelper output)
{
    [Fact]
    public void The_bot_solves_the_whole_shipped_lineup_from_a_fresh_install_without_a_warning()
    {
        using var run = new BotRun();
        run.Play(kBotMode.Solve, skipEvery: 0);
        foreach (var line in run.Bot.ReportLines()) output.WriteLine(line);
        Assert.Empty(run.Problems());
        Assert.All(run.Bot.Reports, r => Assert.Equal(kBotOutcome.Cleared, r.Outcome));
    }
}
