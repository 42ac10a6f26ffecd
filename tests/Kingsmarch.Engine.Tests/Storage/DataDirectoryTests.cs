/*
 * Checks how DataDirectory.Resolve picks a folder. Cases builds rows of flag, variable, XDG value
 * and expected path, and the theory feeds the two variables through a local lookup, so the process
 * environment is neither read nor changed. The rows go down in precedence, each leaving out the
 * source that won before.
 */
namespace Kingsmarch.Engine.Tests.Storage;

public sealed class DataDirectoryTests
{
    private static readonly string Home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);

    public static TheoryData<string?, string?, string?, string> Cases()
    {
        string root = Path.GetFullPath(Path.Combine(Path.GetTempPath(), "km"));
        var data = new TheoryData<string?, string?, string?, string>
        {
            { Path.Combine(root, "flag"), Path.Combine(root, "env"), Path.Combine(root, "xdg"), Path.Combine(root, "flag") },
            { null, Path.Combine(root, "env"), Path.Combine(root, "xdg"), Path.Combine(root, "env") },
        };
        if (OperatingSystem.IsLinux())
        {
            // An explicit flag or variable is used as it stands, while the XDG folder gets
            // "kingsmarch" appended. An empty variable counts as unset and a relative XDG path is
            // ignored.
            data.Add(null, null, Path.Combine(root, "xdg"), Path.Combine(root, "xdg", "kingsmarch"));
            data.Add(null, "", "relative/xdg", Path.Combine(Home, ".local", "share", "kingsmarch"));
            data.Add(null, null, null, Path.Combine(Home, ".local", "share", "kingsmarch"));
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_flag_beats_the_variable_which_beats_the_platform_folder(string? flag, string? env, string? xdg, string expected)
    {
        string? Lookup(string name) => name switch
        {
            DataDirectory.EnvironmentVariable => env,
            "XDG_DATA_HOME" => xdg,
            _ => null,
        };
        Assert.Equal(expected, DataDirectory.Resolve(flag, Lookup));
    }
}
