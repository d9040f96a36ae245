using App.Core;

namespace LiveOps.Playtest;

/// <summary>One row of the stage funnel: one analytics stage number (a sub-stage of a stage number).</summary>
public sealed record FunnelRow(int AnalyticsStage, int? StageNumber, int? SubStage, string Scene,
    int Players, int Started, int Cleared, int Failed, int Skipped, int Retries, double? MedianSecondsToClear)
{
    public string Label => StageNumber is { } n && SubStage is { } s ? $"{n}-{s}" : $"#{AnalyticsStage}";
}

/// <summary>
/// The stage funnel from the game's events. Each session is read in time order: a "game_start" opens an attempt on its
/// stage number; the next "game_end" of that stage clears it (the time between the two is its time to clear), a
/// "watch_reward" skips it, and anything else (another start, or the end of the session) counts it as failed — the game
/// sends no event for a failure, so a start that ends in neither a clear nor a skip is a failure or a player who left.
/// Retries are the starts of a stage beyond each player's first.
/// </summary>
public static class Funnel
{
    public static List<FunnelRow> Compute(IEnumerable<StoredEvent> events, RequestData? lineup)
    {
        var rows = new Dictionary<int, Acc>();
        Acc Row(int a) => rows.TryGetValue(a, out var r) ? r : rows[a] = new Acc();
        var startedBy = new HashSet<(string, int)>();
        (string Install, string Session)? current = null;
        (int Stage, DateTime At)? open = null;

        void CloseAsFailed()
        {
            if (open is { } o) Row(o.Stage).Failed++;
            open = null;
        }

        foreach (var e in events)
        {
            if (current != (e.Install, e.Session))
            {
                CloseAsFailed();
                current = (e.Install, e.Session);
            }
            switch (e.Name)
            {
                case "game_start" when e.StageNo is { } a:
                    CloseAsFailed();
                    var row = Row(a);
                    row.Started++;
                    if (!startedBy.Add((e.Install, a))) row.Retries++;
                    row.Players.Add(e.Install);
                    if (e.GameMode.Length > 0) row.Scenes[e.GameMode] = row.Scenes.GetValueOrDefault(e.GameMode) + 1;
                    open = (a, e.TimeUtc);
                    break;
                case "game_end" when e.StageNo is { } a:
                    Row(a).Cleared++;
                    if (open is { } o && o.Stage == a) Row(a).ClearSeconds.Add((e.TimeUtc - o.At).TotalSeconds);
                    if (open?.Stage == a) open = null;
                    break;
                case "watch_reward":
                    if (open is { } s) Row(s.Stage).Skipped++;
                    open = null;
                    break;
            }
        }
        CloseAsFailed();

        return rows.OrderBy(r => r.Key).Select(r =>
        {
            var (n, s) = Numbering(lineup, r.Key);
            var scene = r.Value.Scenes.OrderByDescending(x => x.Value).Select(x => x.Key).FirstOrDefault() ?? "";
            return new FunnelRow(r.Key, n, s, scene, r.Value.Players.Count, r.Value.Started, r.Value.Cleared, r.Value.Failed,
                r.Value.Skipped, r.Value.Retries, Median(r.Value.ClearSeconds));
        }).ToList();
    }

    /// <summary>The stage number and sub-stage of an analytics stage number under <paramref name="lineup"/>: the game
    /// numbers every sub-stage from 1 without gaps, running on round the lineup past its end.</summary>
    public static (int? StageNumber, int? SubStage) Numbering(RequestData? lineup, int analyticsStage)
    {
        if (lineup is null || lineup.Days.Count == 0 || analyticsStage < 1) return (null, null);
        int remaining = analyticsStage;
        for (int n = 1; n < 1_000_000; n++)
        {
            int len = lineup.GetDayData(n).StageList.Count;
            if (len <= 0) return (null, null);
            if (remaining <= len) return (n, remaining);
            remaining -= len;
        }
        return (null, null);
    }

    public static double? Median(List<double> values)
    {
        if (values.Count == 0) return null;
        var v = values.Order().ToList();
        int m = v.Count / 2;
        return v.Count % 2 == 1 ? v[m] : (v[m - 1] + v[m]) / 2;
    }

    private sealed class Acc
    {
        public int Started, Cleared, Failed, Skipped, Retries;
        public readonly HashSet<string> Players = new(StringComparer.Ordinal);
        public readonly Dictionary<string, int> Scenes = new(StringComparer.Ordinal);
        public readonly List<double> ClearSeconds = new();
    }
}
