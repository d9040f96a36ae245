using System.Text;
using System.Text.Json;

namespace LiveOps.Tests;

/// <summary>Small batches of playtest events as the game sends them.</summary>
public static class PlaytestFixture
{
    public static readonly DateTime T0 = new(2026, 12, 20, 10, 0, 0, DateTimeKind.Utc);

    public static Dictionary<string, object?> Event(string install, string session, double seconds, string name, int? stage = null,
        string test = "group_a", string? id = null, string version = "1.0.0")
    {
        var p = new Dictionary<string, object?> { ["dl_version"] = "1.0.0", ["version"] = version, ["test_name"] = test };
        if (stage is { } s) p["stage_no"] = s;
        if (name is "game_start" or "game_end") p["game_mode"] = stage == 1 ? "Stage_Clerk_1" : "Stage_Sell_1";
        return new Dictionary<string, object?>
        {
            ["id"] = id ?? Guid.NewGuid().ToString("N"),
            ["install"] = "install-" + install,
            ["session"] = "session-" + session,
            ["time"] = T0.AddSeconds(seconds).ToString("O"),
            ["name"] = name,
            ["app"] = "com.lumo.rilo",
            ["version"] = version,
            ["params"] = p,
        };
    }

    /// <summary>Three players: A clears stage 1 in 20 s and skips the next; B fails stage 1 once, then clears it in 40 s;
    /// C (A/B name group_b, a day later) clears stage 1 in 30 s.</summary>
    public static List<Dictionary<string, object?>> SmallPlaytest()
    {
        const double day = 86_400;
        return
        [
            Event("A", "A1", 0, "game_start", 1), Event("A", "A1", 20, "game_end", 1),
            Event("A", "A1", 30, "game_start", 2), Event("A", "A1", 50, "watch_reward"),
            Event("B", "B1", 0, "game_start", 1), Event("B", "B1", 10, "game_start", 1), Event("B", "B1", 50, "game_end", 1),
            Event("C", "C1", day, "game_start", 1, test: "group_b"), Event("C", "C1", day + 30, "game_end", 1, test: "group_b"),
        ];
    }

    public static string Json(IEnumerable<Dictionary<string, object?>> events) => JsonSerializer.Serialize(new { events });

    public static StringContent Content(IEnumerable<Dictionary<string, object?>> events) => new(Json(events), Encoding.UTF8, "application/json");
}
