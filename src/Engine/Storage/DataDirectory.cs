namespace Engine;

/// <summary>Where the persistent data folder is: a command-line option, else the environment variable the host names,
/// else $XDG_DATA_HOME/<i>folder</i>, else ~/.local/share/<i>folder</i>. The host passes the game's variable and
/// folder name.</summary>
public static class DataDirectory
{
    public static string Resolve(string? explicitPath, string environmentVariable, string folderName)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(environmentVariable);
        ArgumentException.ThrowIfNullOrWhiteSpace(folderName);
        if (!string.IsNullOrWhiteSpace(explicitPath)) return Path.GetFullPath(explicitPath);
        var env = Environment.GetEnvironmentVariable(environmentVariable);
        if (!string.IsNullOrWhiteSpace(env)) return Path.GetFullPath(env);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, folderName);
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", folderName);
    }
}
