namespace Engine;

/// <summary>Where the persistent data folder is: a command-line option, else the environment variable
/// RILO_DATA_DIR, else $XDG_DATA_HOME/rilo, else ~/.local/share/rilo.</summary>
public static class DataDirectory
{
    public const string EnvironmentVariable = "RILO_DATA_DIR";

    public static string Resolve(string? explicitPath = null)
    {
        if (!string.IsNullOrWhiteSpace(explicitPath)) return Path.GetFullPath(explicitPath);
        var env = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(env)) return Path.GetFullPath(env);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "rilo");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "rilo");
    }
}
