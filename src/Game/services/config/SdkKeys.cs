using System.Text.Json;
using Engine;

namespace LumoLib;

/// <summary>
/// The two SDK keys of the build configuration (ad mediation, attribution). They are build settings, never part of the
/// code: each comes from, first to last, the environment variable (RILO_APPLOVIN_SDK_KEY, RILO_TENJIN_API_KEY), the
/// settings file "config/sdk-keys.json" (git-ignored; copied next to the game when it is built, or named by
/// RILO_SDK_KEYS_FILE) with members "AppLovinSdkKey" and "TenjinApiKey", else a development placeholder.
/// The keys are never logged or shown.
/// </summary>
public static class SdkKeys
{
    public const string AppLovinEnvironmentVariable = "RILO_APPLOVIN_SDK_KEY";
    public const string TenjinEnvironmentVariable = "RILO_TENJIN_API_KEY";
    public const string FileEnvironmentVariable = "RILO_SDK_KEYS_FILE";
    public const string RelativeFilePath = "config/sdk-keys.json";

    /// <summary>Stand-in used for local runs when no key is supplied; the simulated ad network accepts it.</summary>
    public const string DevelopmentPlaceholder = "development-placeholder";

    private static readonly Lazy<Resolved> Keys = new(() => Resolve(Environment.GetEnvironmentVariable, CandidateFiles()));

    public static string AppLovinSdkKey => Keys.Value.AppLovin;

    public static string TenjinApiKey => Keys.Value.Tenjin;

    /// <summary>Where each key came from ("environment", "file", "placeholder"), for diagnostics without the values.</summary>
    public static (string AppLovin, string Tenjin) Sources => (Keys.Value.AppLovinSource, Keys.Value.TenjinSource);

    /// <summary>An ad-mediation key has 86 letters, digits or '-'.</summary>
    public static bool IsWellFormedAppLovinKey(string key) =>
        key.Length == 86 && key.All(c => char.IsAsciiLetterOrDigit(c) || c == '-');

    /// <summary>An attribution key has 32 upper-case letters or digits.</summary>
    public static bool IsWellFormedTenjinKey(string key) =>
        key.Length == 32 && key.All(c => char.IsAsciiLetterUpper(c) || char.IsAsciiDigit(c));

    public sealed record Resolved(string AppLovin, string AppLovinSource, string Tenjin, string TenjinSource);

    /// <summary>Resolves both keys from an environment and candidate settings files (the first existing file is read).</summary>
    public static Resolved Resolve(Func<string, string?> environment, IEnumerable<string> files)
    {
        string? fileAppLovin = null, fileTenjin = null;
        foreach (var f in files)
        {
            if (!File.Exists(f)) continue;
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(f));
                if (doc.RootElement.ValueKind == JsonValueKind.Object)
                {
                    fileAppLovin = Member(doc.RootElement, "AppLovinSdkKey");
                    fileTenjin = Member(doc.RootElement, "TenjinApiKey");
                }
                else Warn($"{f} is not a JSON object; SDK keys not read from it");
            }
            catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
            {
                Warn($"SDK key settings file {f} could not be read ({ex.GetType().Name})");
            }
            break;
        }
        var (a, aSrc) = Pick(environment(AppLovinEnvironmentVariable), fileAppLovin);
        var (t, tSrc) = Pick(environment(TenjinEnvironmentVariable), fileTenjin);
        if (aSrc != "placeholder" && !IsWellFormedAppLovinKey(a)) Warn($"The ad-mediation SDK key from the {aSrc} is not in the expected form");
        if (tSrc != "placeholder" && !IsWellFormedTenjinKey(t)) Warn($"The attribution SDK key from the {tSrc} is not in the expected form");
        return new Resolved(a, aSrc, t, tSrc);
    }

    private static (string, string) Pick(string? env, string? file)
    {
        if (!string.IsNullOrWhiteSpace(env)) return (env.Trim(), "environment");
        if (!string.IsNullOrWhiteSpace(file)) return (file.Trim(), "file");
        return (DevelopmentPlaceholder, "placeholder");
    }

    private static string? Member(JsonElement root, string name) =>
        root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private static IEnumerable<string> CandidateFiles()
    {
        var named = Environment.GetEnvironmentVariable(FileEnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(named)) yield return named;
        yield return Path.Combine(AppContext.BaseDirectory, RelativeFilePath);
        yield return Path.Combine(Directory.GetCurrentDirectory(), RelativeFilePath);
    }

    private static void Warn(string message) => World.CurrentOrNull?.Log.Diagnostic(message);
}
