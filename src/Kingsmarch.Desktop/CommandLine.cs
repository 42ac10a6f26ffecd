using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Kingsmarch.Desktop;

/// <summary>The flags the game accepts, parsed with messages a player can act on.</summary>
internal sealed class CommandLine
{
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

    /// <summary>At exit, the last frame drawn with and without the far-figure detail, and the two pictures compared.</summary>
    public bool detailCheck { get; private set; }

    /// <summary>Every figure drawn with all its parts and sides, near or far (to compare pictures with the far-figure detail).</summary>
    public bool fullDetail { get; private set; }

    /// <summary>Where the window writes a line for every sound it starts, or null.</summary>
    public string? soundLog { get; private set; }

    public string? inputFile { get; private set; }

    /// <summary>Where to write the run's input, or null.</summary>
    public string? recordFile { get; private set; }

    public int? benchRender { get; private set; }

    /// <summary>Let the autopilot play (headless, or in the window to watch it; the window's own input is then ignored).</summary>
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

    /// <summary>How many levels --generate makes and judges, or null.</summary>
    public int? generate { get; private set; }

    /// <summary>The generated levels' difficulty, 1 to 10.</summary>
    public int difficulty { get; private set; } = 5;

    public bool difficultyGiven { get; private set; }

    /// <summary>Where --generate writes its levels.</summary>
    public string? outDirectory { get; private set; }

    /// <summary>Parses <paramref name="args"/>; on failure <paramref name="error"/> says which flag is wrong and why (one line per fault).</summary>
    public static bool TryParse(IReadOnlyList<string> args, out CommandLine result, out string error)
    {
        var flags = new Flags();
        ParseResult parsed = flags.root.Parse(args);
        // Help wins over the rest of the line: the parser checks nothing else then, so nothing else is read.
        if (flags.Asked<HelpOption>(parsed))
        {
            result = new CommandLine { help = true };
            error = "";
            return true;
        }
        string[] problems = parsed.Errors.Select(e => e.Message).Concat(flags.WithoutValue(parsed)).ToArray();
        if (problems.Length > 0)
        {
            result = new CommandLine();
            error = string.Join(Environment.NewLine, problems);
            return false;
        }
        result = flags.Read(parsed);
        error = FirstConflict(result) ?? "";
        return error.Length == 0;
    }

    /// <summary>The help text, made from the flags' own descriptions.</summary>
    public static void WriteHelp(TextWriter output) =>
        new Flags().root.Parse(["--help"]).Invoke(new InvocationConfiguration { Output = output });

    /// <summary>Flags that parse alone but make no sense together, in the order they are reported.</summary>
    private static string? FirstConflict(CommandLine c)
    {
        (bool clash, string message)[] rules =
        [
            (c.headless && c.screenshot is not null, "--screenshot needs a window; it cannot be used with --headless"),
            (c.screenshotEvery is not null && c.screenshot is null, "--screenshot-every needs --screenshot FILE to name the pictures after"),
            (c.levels is not null && !c.autopilot, "--levels counts the levels the autopilot plays; add --autopilot"),
            (c.reportDirectory is not null && c.levels is null, "--report charts the autopilot's levels; add --headless --autopilot --levels N"),
            (c.reportDirectory is not null && c.jobs is not null, "--report follows one world from level to level; it cannot be used with --jobs"),
            (c.jobs is not null && c.levels is null && c.generate is null, "--jobs plays the autopilot's levels side by side; add --autopilot --levels N"),
            (c.generate is not null && c.outDirectory is null, "--generate needs --out DIR to write the levels in"),
            (c.generate is int n && c.seed > LargestGenerateSeed(n),
                $"--seed {c.seed} leaves no room for the seeds of {(c.generate == 1 ? "1 level" : $"{c.generate} levels")} (level i is made from the seed plus {Runs.GenerateLevels.SeedStride} i and its re-rolls count on from there): use a seed of at most {LargestGenerateSeed(c.generate ?? 1)}"),
            (c.outDirectory is not null && c.generate is null, "--out names where --generate writes; add --generate N"),
            (c.difficultyGiven && c.generate is null, "--difficulty is the generated levels'; add --generate N"),
            (c.generate is not null && (c.autopilot || c.validateContent), "--generate plays its own levels; it cannot be used with --autopilot or --validate-content"),
            (c.generate is not null && (c.recordFile is not null || c.inputFile is not null || c.watch || c.level is not null || c.frames is not null || c.headless),
                "--generate makes and judges levels by itself; it takes no --record, --input, --watch, --level, --frames or --headless"),
            (c.trace && !c.headless && c.generate is null, "--trace prints how a headless run plays; add --headless"),
            (c.levels is not null && !c.headless, "--levels counts the autopilot's levels in a headless run; add --headless"),
            (c.autopilot && c.inputFile is not null, "--autopilot and --input both steer the king; use one"),
            (c.headless && c.soundLog is not null, "--sound-log times the sounds a window plays; it cannot be used with --headless"),
            (c.headless && c.benchRender is not null, "--bench-render needs a window; it cannot be used with --headless"),
            (c.headless && c.fullDetail, "--full-detail is how the window draws; it cannot be used with --headless"),
            (c.headless && c.detailCheck, "--detail-check compares the window's pictures; it cannot be used with --headless"),
        ];
        foreach ((bool clash, string message) in rules)
        {
            if (clash)
                return message;
        }
        return null;
    }

    // The largest --seed whose levels' seeds, re-rolls and all, stay below the largest value rather than wrap.
    private static ulong LargestGenerateSeed(int levels) =>
        ulong.MaxValue - ((ulong)(levels - 1) * Runs.GenerateLevels.SeedStride + Automation.Generation.RoadMaker.MaxRolls - 1);

    /// <summary>The flags' definitions: names, value names, help lines and the checks of their values.</summary>
    private sealed class Flags
    {
        public readonly RootCommand root = new("Kingsmarch: lead the king's army down the road to the enemy castle.");

        // Each flag once: its definition and where its value goes, in the order the help lists them.
        private readonly List<Action<ParseResult, CommandLine>> readers = new();

        public Flags()
        {
            Add(Count("--frames", "N", "quit after N frames", "a whole number of at least 1"), (c, v) => c.frames = v);
            Add(Text("--screenshot", "FILE", "save a PNG of the last frame (needs a window)", "a file",
                v => v.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? null : $"--screenshot saves PNG files; '{v}' does not end in .png"), (c, v) => c.screenshot = v);
            Add(Count("--screenshot-every", "N", "with --screenshot, also save FILE-<frame>.png every N frames", "a whole number of frames of at least 1"),
                (c, v) => c.screenshotEvery = v);
            Add(Switch("--stats", "print frame times (median, p95, max) and draw calls at exit; frames run uncapped so the times measure the work"), (c, v) => c.stats = v);
            Add(Switch("--detail-check", "at exit, draw the last frame with and without the far-figure detail and print how far the pictures differ (with --screenshot, both are saved beside it)"), (c, v) => c.detailCheck = v);
            Add(Switch("--full-detail", "draw far figures with all their parts and sides, as near ones (to compare pictures)"), (c, v) => c.fullDetail = v);
            Add(Text("--sound-log", "FILE",
                "write a line to FILE for every sound the window starts: the Unix time it sounds, the frame, the mix's sample, the group, the clip (for checking a recording against)",
                "a file to write the sounds to"), (c, v) => c.soundLog = v);
            Add(Switch("--headless", "no window; the world steps at a fixed 1/60 s"), (c, v) => c.headless = v);
            Add(Text("--data-dir", "DIR",
                "keep saves and settings in DIR (default: KINGSMARCH_DATA_DIR, else $XDG_DATA_HOME/kingsmarch or ~/.local/share/kingsmarch)", "a folder",
                v => File.Exists(v) ? $"--data-dir needs a folder, and '{v}' is a file: nothing could be saved there" : null), (c, v) => c.dataDirectory = v);
            Add(Seed(), (c, v) => c.seed = v);
            Add(Text("--input", "FILE", "scripted joystick input (see the README)", "a file"), (c, v) => c.inputFile = v);
            Add(Text("--record", "FILE", "write this run's input to FILE, to play back with --input", "a file to write the input to"), (c, v) => c.recordFile = v);
            Add(Count("--level", "N", "store N as the level to play, then start (for development)", "a level number of at least 1"), (c, v) => c.level = v);
            Add(Text("--content-dir", "DIR", "load content from DIR instead of the bundled folder", "an existing folder",
                v => Directory.Exists(v) ? null : $"--content-dir needs an existing folder, got '{v}'"), (c, v) => c.contentDirectory = v);
            Add(WindowSize(), (c, v) =>
            {
                c.windowSizeGiven = v is not null;
                if (v is (int w, int h))
                    c.windowSize = (w, h);
            });
            Add(Count("--memory-every", "N", "headless: every N frames, print the memory in use and the error count", "a whole number of frames of at least 1"),
                (c, v) => c.memoryEvery = v);
            Add(Count("--bench-render", "N", "time the renderer on N figures of 5 boxes (gathering, draw calls, the whole frame)",
                "a number of figures from 1 to 100000", max: 100_000), (c, v) => c.benchRender = v);
            Add(Switch("--validate-content", "check every content file and what they name; exit 0 when sound, 1 if not"), (c, v) => c.validateContent = v);
            Add(Switch("--autopilot", "play the levels by themselves (gates, zones, keys, fights, the flag, the reward); headless, or in the window to watch"), (c, v) => c.autopilot = v);
            Add(Count("--levels", "N", "with --autopilot: stop after N levels and print one line for each", "a number of levels of at least 1"), (c, v) => c.levels = v);
            Add(Count("--jobs", "J", "with --levels: play each level alone in a world of its own, J at once", "a number of worlds from 1 to 64", max: 64),
                (c, v) => c.jobs = v);
            Add(Text("--report", "DIR",
                "with --levels: write a chart of each level (the army over time, the gates) and of the campaign (the army at each castle, the time to each flag) as PNGs in DIR",
                "a folder to write the charts in"), (c, v) => c.reportDirectory = v);
            Add(Switch("--trace", "headless: print the king's place, the army and the zone's enemies as they change; with --generate, each roll's verdict"), (c, v) => c.trace = v);
            Add(Switch("--watch", "reload the level when a content file changes (checked first; a broken edit is shown and the last good level keeps running)"),
                (c, v) => c.watch = v);
            Add(Count("--generate", "N",
                "make N levels from --seed on, each judged by the autopilot (won with the better gates on eight seeds with a few soldiers to spare, by a random picker on as many of eight as the difficulty allows, lost or halved with the worse), using every core",
                "a number of levels from 1 to 100000", max: 100_000), (c, v) => c.generate = v);
            Add(Count("--difficulty", "D", "with --generate: how hard the levels are, 1 to 10 (default 5)", "a difficulty from 1 to 10", max: 10), (c, v) =>
            {
                c.difficulty = v ?? 5;
                c.difficultyGiven = v is not null;
            });
            Add(Text("--out", "DIR", "with --generate: the folder the accepted levels and their summary are written to", "a folder",
                v => File.Exists(v) ? $"--out needs a folder, and '{v}' is a file" : null), (c, v) => c.outDirectory = v);
        }

        private void Add<T>(Option<T> option, Action<CommandLine, T> set)
        {
            root.Options.Add(option);
            readers.Add((parsed, c) => set(c, parsed.GetValue(option)!));
            if (typeof(T) != typeof(bool))
                takingValues.Add(option);
        }

        private readonly List<Option> takingValues = new();

        public bool Asked<T>(ParseResult parsed) where T : Option => root.Options.OfType<T>().Any(o => parsed.GetResult(o) is not null);

        // A flag that takes a value but was given once with none (last on the line, or a second time): the
        // parser would take the value it saw, or the default, and say nothing.
        public IEnumerable<string> WithoutValue(ParseResult parsed) =>
            takingValues.Where(o => parsed.GetResult(o) is { Implicit: false } r && r.Tokens.Count < r.IdentifierTokenCount
                    && !parsed.Errors.Any(e => e.SymbolResult == r))
                .Select(o => $"{o.Name} needs a value each time it is given");

        public CommandLine Read(ParseResult parsed)
        {
            var c = new CommandLine { version = Asked<VersionOption>(parsed) };
            foreach (Action<ParseResult, CommandLine> read in readers)
                read(parsed, c);
            return c;
        }

        private static Option<bool> Switch(string name, string description) => new(name) { Description = description };

        /// <summary>A whole number from 1 to <paramref name="max"/>; <paramref name="needs"/> completes "NAME needs ..." when it is not.</summary>
        private static Option<int?> Count(string name, string valueName, string description, string needs, int max = int.MaxValue) =>
            new(name)
            {
                Description = description,
                HelpName = valueName,
                // One value or none, so a missing value reaches the parser below and gets its message.
                Arity = ArgumentArity.ZeroOrOne,
                CustomParser = result =>
                {
                    string? v = Single(result);
                    if (int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= 1 && n <= max)
                        return n;
                    result.AddError($"{name} needs {needs}, got '{v ?? "nothing"}'");
                    return null;
                },
            };

        /// <summary>A file or folder name; <paramref name="check"/> returns what is wrong with a given one, or null.</summary>
        private static Option<string?> Text(string name, string valueName, string description, string needs, Func<string, string?>? check = null) =>
            new(name)
            {
                Description = description,
                HelpName = valueName,
                Arity = ArgumentArity.ZeroOrOne,
                CustomParser = result =>
                {
                    string? v = Single(result);
                    string? wrong = string.IsNullOrWhiteSpace(v) ? $"{name} needs {needs}" : check?.Invoke(v);
                    if (wrong is null)
                        return v;
                    result.AddError(wrong);
                    return null;
                },
            };

        private static Option<ulong> Seed() =>
            new("--seed")
            {
                Description = "seed of the game's random source",
                HelpName = "N",
                Arity = ArgumentArity.ZeroOrOne,
                DefaultValueFactory = _ => 1,
                CustomParser = result =>
                {
                    string? v = Single(result);
                    if (ulong.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out ulong s))
                        return s;
                    result.AddError($"--seed needs a whole number of 0 or more, got '{v ?? "nothing"}'");
                    return 0;
                },
            };

        private static Option<(int, int)?> WindowSize() =>
            new("--window")
            {
                Description = "open the window at W by H pixels (default 1280x720, else the size it last had)",
                HelpName = "WxH",
                Arity = ArgumentArity.ZeroOrOne,
                CustomParser = result =>
                {
                    string? v = Single(result);
                    string[] parts = v?.Split('x') ?? [];
                    if (parts.Length == 2
                        && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
                        && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
                        && w is >= 320 and <= 7680 && h is >= 240 and <= 4320)
                        return (w, h);
                    result.AddError($"--window needs a size such as 1920x1080 (320x240 to 7680x4320), got '{v ?? "nothing"}'");
                    return null;
                },
            };

        private static string? Single(ArgumentResult result) => result.Tokens.Count > 0 ? result.Tokens[0].Value : null;
    }
}
