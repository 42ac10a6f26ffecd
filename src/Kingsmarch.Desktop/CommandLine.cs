using System.Globalization;

namespace Kingsmarch.Desktop;

/// <summary>The flags the game accepts, parsed with messages a player can act on.</summary>
internal sealed class CommandLine
{
    public const string Usage = """
        Usage: Kingsmarch [flags]
          --frames N          quit after N frames
          --screenshot FILE   save a PNG of the last frame (needs a window)
          --screenshot-every N  with --screenshot, also save FILE-<frame>.png every N frames
          --stats             print frame times (median, p95, max) and draw calls at exit;
                              frames run uncapped so the times measure the work
          --headless          no window; the world steps at a fixed 1/60 s
          --data-dir DIR      keep saves and settings in DIR (default: KINGSMARCH_DATA_DIR,
                              else $XDG_DATA_HOME/kingsmarch or ~/.local/share/kingsmarch)
          --seed N            seed of the game's random source (default 1)
          --input FILE        scripted joystick input (see the README)
          --record FILE       write this run's input to FILE, to play back with --input
          --level N           store N as the level to play, then start (for development)
          --content-dir DIR   load content from DIR instead of the bundled folder
          --window WxH        open the window at W by H pixels (default 1280x720)
          --memory-every N    headless: every N frames, print the memory in use and the error count
          --bench-render N    compare the renderer with bare raylib on N figures of 5 boxes
          --validate-content  check every content file and what they name; exit 0 when sound, 1 if not
          --autopilot         headless: play the levels by themselves (gates, zones, keys, fights, the flag, the reward)
          --levels N          with --autopilot: stop after N levels and print one line for each
          --jobs J            with --levels: play each level alone in a world of its own, J at once
          --report DIR        with --levels: write a chart of each level (the army over time, the gates) and
                              of the campaign (the army at each castle, the time to each flag) as PNGs in DIR
          --trace             headless: print the king's place, the army and the zone's enemies as they change
          --watch             reload the level when a content file changes (checked first; a broken edit is
                              shown and the last good level keeps running)
          --version           print the game's version
          --help              show this text
        """;

    public int? frames { get; private set; }

    public string? dataDirectory { get; private set; }

    public ulong seed { get; private set; } = 1;

    public bool headless { get; private set; }

    public bool help { get; private set; }

    public bool version { get; private set; }

    public string? screenshot { get; private set; }

    /// <summary>With a screenshot: also save a numbered one every this many frames.</summary>
    public int? screenshotEvery { get; private set; }

    public bool stats { get; private set; }

    public string? inputFile { get; private set; }

    /// <summary>Where to write the run's input, or null.</summary>
    public string? recordFile { get; private set; }

    public int? benchRender { get; private set; }

    /// <summary>Let the autopilot play (headless).</summary>
    public bool autopilot { get; private set; }

    /// <summary>Headless: print how the run plays (the king, the army, the zone being fought, what the autopilot does).</summary>
    public bool trace { get; private set; }

    /// <summary>Where --report writes its charts, or null.</summary>
    public string? reportDirectory { get; private set; }

    /// <summary>Reload the level when content changes.</summary>
    public bool watch { get; private set; }

    /// <summary>With the autopilot: how many levels to play before stopping.</summary>
    public int? levels { get; private set; }

    /// <summary>With the autopilot's levels: play each alone in its own world, this many at once.</summary>
    public int? jobs { get; private set; }

    /// <summary>Check the content and exit, instead of playing.</summary>
    public bool validateContent { get; private set; }

    /// <summary>Headless: print memory and errors every this many frames.</summary>
    public int? memoryEvery { get; private set; }

    /// <summary>The window's size in pixels when it opens.</summary>
    public (int width, int height) windowSize { get; private set; } = (1280, 720);

    /// <summary>True when --window gave the size (it then wins over the size the window last had).</summary>
    public bool windowSizeGiven { get; private set; }

    public int? level { get; private set; }

    public string? contentDirectory { get; private set; }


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
                case "--version":
                    result.version = true;
                    break;
                case "--headless":
                    result.headless = true;
                    break;
                case "--validate-content":
                    result.validateContent = true;
                    break;
                case "--autopilot":
                    result.autopilot = true;
                    break;
                case "--trace":
                    result.trace = true;
                    break;
                case "--watch":
                    result.watch = true;
                    break;
                case "--report":
                    {
                        string? v = Value();
                        if (string.IsNullOrWhiteSpace(v))
                        {
                            error = "--report needs a folder to write the charts in";
                            return false;
                        }
                        result.reportDirectory = v;
                        break;
                    }
                case "--levels":
                    {
                        string? v = Value();
                        if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1)
                        {
                            error = $"--levels needs a number of levels of at least 1, got '{v ?? "nothing"}'";
                            return false;
                        }
                        result.levels = n;
                        break;
                    }
                case "--jobs":
                    {
                        string? v = Value();
                        if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1 || n > 64)
                        {
                            error = $"--jobs needs a number of worlds from 1 to 64, got '{v ?? "nothing"}'";
                            return false;
                        }
                        result.jobs = n;
                        break;
                    }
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
                case "--stats":
                    result.stats = true;
                    break;
                case "--screenshot-every":
                    {
                        string? v = Value();
                        if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1)
                        {
                            error = $"--screenshot-every needs a whole number of frames of at least 1, got '{v ?? "nothing"}'";
                            return false;
                        }
                        result.screenshotEvery = n;
                        break;
                    }
                case "--memory-every":
                    {
                        string? v = Value();
                        if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1)
                        {
                            error = $"--memory-every needs a whole number of frames of at least 1, got '{v ?? "nothing"}'";
                            return false;
                        }
                        result.memoryEvery = n;
                        break;
                    }
                case "--level":
                    {
                        string? v = Value();
                        if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1)
                        {
                            error = $"--level needs a level number of at least 1, got '{v ?? "nothing"}'";
                            return false;
                        }
                        result.level = n;
                        break;
                    }
                case "--content-dir":
                    {
                        string? v = Value();
                        if (string.IsNullOrWhiteSpace(v) || !Directory.Exists(v))
                        {
                            error = $"--content-dir needs an existing folder, got '{v ?? "nothing"}'";
                            return false;
                        }
                        result.contentDirectory = v;
                        break;
                    }
                case "--record":
                    {
                        string? v = Value();
                        if (string.IsNullOrWhiteSpace(v))
                        {
                            error = "--record needs a file to write the input to";
                            return false;
                        }
                        result.recordFile = v;
                        break;
                    }
                case "--screenshot" or "--input":
                    {
                        string? v = Value();
                        if (string.IsNullOrWhiteSpace(v))
                        {
                            error = $"{flag} needs a file";
                            return false;
                        }
                        if (flag == "--screenshot")
                        {
                            if (!v.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                            {
                                error = $"--screenshot saves PNG files; '{v}' does not end in .png";
                                return false;
                            }
                            result.screenshot = v;
                        }
                        else
                        {
                            result.inputFile = v;
                        }
                        break;
                    }
                case "--bench-render":
                    {
                        string? v = Value();
                        if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1 || n > 100_000)
                        {
                            error = $"--bench-render needs a number of figures from 1 to 100000, got '{v ?? "nothing"}'";
                            return false;
                        }
                        result.benchRender = n;
                        break;
                    }
                case "--window":
                    {
                        string? v = Value();
                        string[] parts = v?.Split('x') ?? [];
                        if (parts.Length != 2
                            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
                            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
                            || w is < 320 or > 7680 || h is < 240 or > 4320)
                        {
                            error = $"--window needs a size such as 1920x1080 (320x240 to 7680x4320), got '{v ?? "nothing"}'";
                            return false;
                        }
                        result.windowSize = (w, h);
                        result.windowSizeGiven = true;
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
                        if (File.Exists(v))
                        {
                            error = $"--data-dir needs a folder, and '{v}' is a file: nothing could be saved there";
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
        if (result.headless && result.screenshot is not null)
        {
            error = "--screenshot needs a window; it cannot be used with --headless";
            return false;
        }
        if (result.screenshotEvery is not null && result.screenshot is null)
        {
            error = "--screenshot-every needs --screenshot FILE to name the pictures after";
            return false;
        }
        if (result.levels is not null && !result.autopilot)
        {
            error = "--levels counts the levels the autopilot plays; add --autopilot";
            return false;
        }
        if (result.reportDirectory is not null && result.levels is null)
        {
            error = "--report charts the autopilot's levels; add --headless --autopilot --levels N";
            return false;
        }
        if (result.reportDirectory is not null && result.jobs is not null)
        {
            error = "--report follows one world from level to level; it cannot be used with --jobs";
            return false;
        }
        if (result.jobs is not null && result.levels is null)
        {
            error = "--jobs plays the autopilot's levels side by side; add --autopilot --levels N";
            return false;
        }
        if (result.trace && !result.headless)
        {
            error = "--trace prints how a headless run plays; add --headless";
            return false;
        }
        if (result.autopilot && !result.headless)
        {
            error = "--autopilot plays headless; add --headless";
            return false;
        }
        if (result.autopilot && result.inputFile is not null)
        {
            error = "--autopilot and --input both steer the king; use one";
            return false;
        }
        if (result.headless && result.benchRender is not null)
        {
            error = "--bench-render needs a window; it cannot be used with --headless";
            return false;
        }
        return true;
    }
}
