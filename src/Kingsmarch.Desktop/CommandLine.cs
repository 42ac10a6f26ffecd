using System.Globalization;

namespace Kingsmarch.Desktop;

/// <summary>The flags the game accepts, parsed with messages a player can act on.</summary>
internal sealed class CommandLine
{
    public const string Usage = """
        Usage: Kingsmarch [flags]
          --frames N        run N frames, then exit
          --data-dir DIR    keep saves and settings in DIR (default: KINGSMARCH_DATA_DIR,
                            else $XDG_DATA_HOME/kingsmarch or ~/.local/share/kingsmarch)
          --seed N          seed of the game's random source (default 1)
          --headless        run without a window
          --help            show this text
        """;

    public int? frames { get; private set; }

    public string? dataDirectory { get; private set; }

    public ulong seed { get; private set; } = 1;

    public bool headless { get; private set; }

    public bool help { get; private set; }

    /// <summary>Parses <paramref name="args"/>; on failure <paramref name="error"/> says which flag is wrong and why.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out CommandLine result, out string error)
    {
        result = new CommandLine();
        error = "";
        for (int i = 0; i < args.Count; i++)
        {
            string flag = args[i];
            string? Value()
            {
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    return args[++i];
                return null;
            }
            switch (flag)
            {
                case "--help" or "-h":
                    result.help = true;
                    break;
                case "--headless":
                    result.headless = true;
                    break;
                case "--frames":
                    {
                        string? v = Value();
                        if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1)
                        {
                            error = $"--frames needs a whole number of at least 1, got '{v ?? "nothing"}'";
                            return false;
                        }
                        result.frames = n;
                        break;
                    }
                case "--seed":
                    {
                        string? v = Value();
                        if (!ulong.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out ulong s))
                        {
                            error = $"--seed needs a whole number of 0 or more, got '{v ?? "nothing"}'";
                            return false;
                        }
                        result.seed = s;
                        break;
                    }
                case "--data-dir":
                    {
                        string? v = Value();
                        if (string.IsNullOrWhiteSpace(v))
                        {
                            error = "--data-dir needs a folder";
                            return false;
                        }
                        result.dataDirectory = v;
                        break;
                    }
                default:
                    error = $"unknown flag '{flag}'";
                    return false;
            }
        }
        return true;
    }
}
