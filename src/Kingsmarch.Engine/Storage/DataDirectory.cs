namespace Kingsmarch.Engine;

/// <summary>Finds the folder where saves and settings live.</summary>
public static class DataDirectory
{
    /// <summary>The environment variable that overrides the data folder.</summary>
    public const string EnvironmentVariable = "KINGSMARCH_DATA_DIR";

    /// <summary>
    /// The data folder: <paramref name="flagValue"/> (the --data-dir flag) if given, else
    /// KINGSMARCH_DATA_DIR, else the platform's folder: $XDG_DATA_HOME/kingsmarch or
    /// ~/.local/share/kingsmarch on Linux, %APPDATA%\Kingsmarch on Windows,
    /// ~/Library/Application Support/Kingsmarch on macOS.
    /// </summary>
    public static string Resolve(string? flagValue = null, Func<string, string?>? getEnvironment = null)
    {
        getEnvironment ??= Environment.GetEnvironmentVariable;
        if (!string.IsNullOrWhiteSpace(flagValue))
            return Path.GetFullPath(flagValue);
        string? fromEnv = getEnvironment(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnv))
            return Path.GetFullPath(fromEnv);
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Kingsmarch");
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS())
            return Path.Combine(home, "Library", "Application Support", "Kingsmarch");
        string? xdg = getEnvironment("XDG_DATA_HOME");
        // The XDG rules ignore a relative XDG_DATA_HOME.
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg))
            return Path.Combine(xdg, "kingsmarch");
        return Path.Combine(home, ".local", "share", "kingsmarch");
    }
}
