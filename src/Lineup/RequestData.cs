using System.Text.Json;
using System.Text.Json.Serialization;

namespace App.Core;

/// <summary>The stage lineup: which stage scenes each stage number plays, in stage-number order from stage 1.</summary>
public class RequestData
{
    [JsonInclude]
    private List<DayData> DayList = new();

    public RequestData() { }

    public RequestData(IEnumerable<DayData> days) => DayList = days.ToList();

    /// <summary>The lineup entries (read-only view).</summary>
    [JsonIgnore]
    public IReadOnlyList<DayData> Days => DayList ?? (IReadOnlyList<DayData>)Array.Empty<DayData>();

    /// <summary>The entry for stage number <paramref name="day"/>: 1-based, clamped below, wrapping past the end.</summary>
    public DayData GetDayData(int day)
    {
        int i = Math.Max(day - 1, 0) % DayList.Count;
        return DayList[i];
    }
}

/// <summary>One lineup entry: the sub-stages of one stage number.</summary>
public class DayData
{
    /// <summary>The entry's day number; entries are chosen by position, not by this.</summary>
    public int Day;

    /// <summary>The sub-stages, in order from sub-stage 1.</summary>
    public List<StageData> StageList = new();

    /// <summary>Sub-stage <paramref name="stageNo"/>: 1-based, clamped below, not wrapping.</summary>
    public StageData GetStageData(int stageNo) => StageList[Math.Max(stageNo - 1, 0)];

    /// <summary>True when <paramref name="stageNo"/> is this stage number's last sub-stage (or past it).</summary>
    public bool FinishSubStage(int stageNo) => stageNo >= StageList.Count;
}

/// <summary>One sub-stage: the stage scene to load and the number its controller is prepared with.</summary>
public class StageData
{
    /// <summary>Name of the stage scene.</summary>
    public string Type = "";

    /// <summary>Handed to the stage controller's Prepare; picks a mini-game within the scene.</summary>
    public int StageNo;
}

/// <summary>Reading and checking lineup text. Keys match field names exactly and case-sensitively; unknown keys are ignored.</summary>
public static class RequestDataJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
    };

    /// <summary>Parses lineup text (a leading byte-order mark is allowed); throws <see cref="JsonException"/> when it is
    /// not JSON of the lineup's shape.</summary>
    public static RequestData? Parse(string json) => JsonSerializer.Deserialize<RequestData>(WithoutByteOrderMark(json), Options);

    /// <summary>The text without the byte-order mark a server or editor may put before it.</summary>
    public static string WithoutByteOrderMark(string text) => text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text;

    /// <summary>Parses <paramref name="json"/> and checks that it can supply a stage for every stage number: at least one
    /// entry, every entry with at least one sub-stage, every sub-stage naming a scene.</summary>
    public static bool TryParsePlayable(string? json, out RequestData data, out string error) =>
        TryParsePlayable(json, null, out data, out error);

    /// <summary>As <see cref="TryParsePlayable(string?, out RequestData, out string)"/>, and every scene named must be one
    /// that <paramref name="sceneExists"/> knows (a build refuses a lineup naming a scene it does not have).</summary>
    public static bool TryParsePlayable(string? json, Func<string, bool>? sceneExists, out RequestData data, out string error)
    {
        data = new RequestData();
        if (string.IsNullOrWhiteSpace(json))
        {
            error = "empty text";
            return false;
        }
        RequestData? parsed;
        try { parsed = Parse(json); }
        catch (JsonException ex)
        {
            error = "not a lineup: " + ex.Message;
            return false;
        }
        if (parsed is null || parsed.Days.Count == 0)
        {
            error = "no \"DayList\" entries";
            return false;
        }
        for (int i = 0; i < parsed.Days.Count; i++)
        {
            var day = parsed.Days[i];
            if (day?.StageList is not { Count: > 0 } stages)
            {
                error = $"entry {i + 1} has no \"StageList\" entries";
                return false;
            }
            foreach (var stage in stages)
            {
                if (stage is null || string.IsNullOrWhiteSpace(stage.Type))
                {
                    error = $"entry {i + 1} has a stage without a \"Type\"";
                    return false;
                }
                if (sceneExists is not null && !sceneExists(stage.Type))
                {
                    // quoted as JSON, so a name with control or invisible characters shows what it really is
                    error = $"entry {i + 1} names the scene {JsonSerializer.Serialize(stage.Type)}, which this build does not have";
                    return false;
                }
            }
        }
        data = parsed;
        error = "";
        return true;
    }

    public static string Serialize(RequestData data) => JsonSerializer.Serialize(data, Options);
}
