using Kingsmarch.Automation;
using Kingsmarch.Desktop.Platform;
using Kingsmarch.Desktop.Reports;
using Kingsmarch.Desktop.Runs;
using Kingsmarch.Desktop.Window;
using Kingsmarch.Engine;
using Kingsmarch.Game;

namespace Kingsmarch.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        // The game's texts are English whatever the machine's locale, and its lines are read by other programs:
        // numbers are written the one way everywhere, on every thread.
        System.Globalization.CultureInfo.DefaultThreadCurrentCulture = System.Globalization.CultureInfo.InvariantCulture;
        System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.InvariantCulture;
        if (!CommandLine.TryParse(args, out CommandLine flags, out string error))
        {
            foreach (string line in error.Split(Environment.NewLine))
                Console.Error.WriteLine($"Kingsmarch: {line}");
            Console.Error.WriteLine("Run with --help to see the flags.");
            return 2;
        }
        if (flags.help)
        {
            CommandLine.WriteHelp(Console.Out);
            return 0;
        }
        if (flags.version)
        {
            Console.WriteLine($"Kingsmarch {GameAssembly.version}");
            return 0;
        }
        ScriptedInput? script = null;
        if (flags.inputFile is string inputFile && !ScriptedInput.TryLoad(inputFile, out script, out error))
        {
            Console.Error.WriteLine($"Kingsmarch: {error}");
            return 2;
        }

        string contentRoot = flags.contentDirectory is string dir ? Path.GetFullPath(dir) : Path.Combine(AppContext.BaseDirectory, "content");
        if (flags.validateContent)
            return ValidateContent(contentRoot, Console.Out);
        string dataDirectory = DataDirectory.Resolve(flags.dataDirectory);
        var options = new WorldOptions
        {
            contentRoot = contentRoot,
            // The endless road's levels, made as the player goes, are read from the player's data folder.
            contentOverlay = EndlessRoadMaker.OverlayFor(dataDirectory),
            dataDirectory = dataDirectory,
            seed = flags.seed,
            componentAssemblies = [GameAssembly.assembly, typeof(Program).Assembly],
            flushFolder = FolderSync.ForThisSystem(),
            appVersion = GameAssembly.version,
        };
        if (flags.generate is not null)
        {
            using var stop = new StopSignals();
            return GenerateLevels.Run(flags, contentRoot, Console.Out, Console.Error, stop: stop);
        }
        if (flags.benchRender is int figures)
            return Rendering.RenderBenchmark.Run(figures, flags.windowSize);
        return flags.headless ? RunHeadless(flags, options, script, dataDirectory) : new DesktopApp(flags, options, script).Run();
    }

    /// <summary>Checks the content folder and prints every problem with its file and place; 0 when sound, 1 otherwise.</summary>
    internal static int ValidateContent(string contentRoot, TextWriter output)
    {
        // No data folder: checking content must not touch a player's saves.
        using var world = new World(new WorldOptions { contentRoot = contentRoot, componentAssemblies = [GameAssembly.assembly, typeof(Program).Assembly] });
        ContentValidator.Report report = ContentValidator.Check(world);
        foreach (string line in ContentValidator.Lines(report))
            output.WriteLine(line);
        return report.problems.Count == 0 ? 0 : 1;
    }

    /// <summary>The road's maker lets go of its trials when the run ends, even with levels still being made.</summary>
    internal static void EndRoad(World world) => (EndlessRoad.Of(world).levels as IDisposable)?.Dispose();

    /// <summary>Builds the game scene, after storing --level.</summary>
    internal static void SetUpScene(World world, CommandLine flags)
    {
        if (flags.level is int level)
            world.store.SetInt(PersistenceManager.LevelKey, level);
        if (world.resources.rootDirectory is { } content && world.options.contentOverlay is { } overlay)
            EndlessRoad.Of(world).levels = new EndlessRoadMaker(content, overlay);
        GameScene.Install(world);
    }

    private static int RunHeadless(CommandLine flags, WorldOptions options, ScriptedInput? script, string dataDirectory) =>
        RunHeadless(flags, options, script, dataDirectory, Console.Out, Console.Error);

    /// <summary>The headless run, writing to the given streams (tests read them, and the autopilot's tally through <paramref name="seeTally"/>).</summary>
    internal static int RunHeadless(CommandLine flags, WorldOptions options, ScriptedInput? script, string dataDirectory, TextWriter output, TextWriter errors, Action<LevelTally>? seeTally = null)
    {
        if (flags.jobs is not null)
            return ParallelLevels.Run(flags, options, dataDirectory, output, errors);
        DesktopApp.LogHeader(output.WriteLine, "headless");
        using var host = new HeadlessHost(options, 1f / 60f);
        // Nobody sees a headless run: its health bars are not placed on a screen.
        host.world.indicators.placesElements = false;
        // What the world said while it was made (a damaged save kept aside, say) is told too.
        foreach (string line in host.world.log.Lines())
            output.WriteLine(line);
        host.world.log.lineWritten += output.WriteLine;
        // The levels won, as their results say: each says what it left stored.
        var completed = new List<LevelResult>();
        LevelResults.Of(host.world).ended += result =>
        {
            if (result.won)
                completed.Add(result);
        };
        InputRecorder? recorder = null;
        if (flags.recordFile is string recordFile && !InputRecorder.TryOpen(recordFile, line => errors.WriteLine("Kingsmarch: " + line), out recorder, out string recordError))
        {
            errors.WriteLine($"Kingsmarch: {recordError}");
            return 2;
        }
        try
        {
            return RunHeadlessFrames(host, flags, script, recorder, dataDirectory, output, errors, completed, seeTally);
        }
        finally
        {
            EndRoad(host.world);
            recorder?.Dispose();
        }
    }

    // Collected first, so the figure is what the run keeps, not what it has not yet thrown away.
    private static void ReportMemory(TextWriter output, int frame, World world)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        long heap = GC.GetTotalMemory(forceFullCollection: false);
        long workingSet = Environment.WorkingSet;
        output.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"Kingsmarch: frame {frame}: managed heap {heap / 1048576.0:0.0} MB, working set {workingSet / 1048576.0:0.0} MB, errors {world.errorCount}"));
    }

    private static int RunHeadlessFrames(HeadlessHost host, CommandLine flags, ScriptedInput? script, InputRecorder? recorder, string dataDirectory, TextWriter output, TextWriter errors, List<LevelResult> completed, Action<LevelTally>? seeTally)
    {
        SetUpScene(host.world, flags);
        // The autopilot's levels take a few minutes each at most; the cap only stops a level that never ends.
        int frames = flags.frames ?? (flags.levels is int levels ? levels * 60 * 60 * 6 : 600);
        // Played for a number of levels, the campaign goes round: level 1 again after the last.
        Autopilot? autopilot = flags.autopilot ? new Autopilot { loopCampaign = flags.levels is not null } : null;
        LevelTally? tally = flags.autopilot ? new LevelTally(host.world, line => output.WriteLine("Kingsmarch: " + line)) : null;
        RunTrace? trace = flags.trace ? new RunTrace(line => output.WriteLine("Kingsmarch: " + line)) : null;
        if (tally is not null)
            seeTally?.Invoke(tally);
        var stats = new FrameStats();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        int ran = 0;
        // The run's first content problem: a scene or level loaded after it starts with a clean slate, the
        // run's exit code does not.
        string? problem = null;
        using LiveReload? live = flags.watch && host.world.options.contentRoot is string root ? new LiveReload(root, host.world.options.componentAssemblies) : null;
        for (int i = 0; i < frames; i++, ran++)
        {
            live?.Poll(host.world, output.WriteLine);
            // Stopped once the level after the last one wanted is under way, so the last line is whole.
            if (flags.levels is int wanted && tally!.finished >= wanted && tally.levelUnderway)
                break;
            // A script (or a recording) that pressed Quit ends the run as the window would.
            if (host.world.platform.quitRequested)
                break;
            if (script is not null)
                script.Apply(host.world.input.state, host.world.screen, host.world.clock.unscaledTimeAsDouble + host.frameSeconds);
            autopilot?.Step(host.world);
            InputRecorder.Frame fed = InputRecorder.Take(host.world.input.state);
            double start = watch.Elapsed.TotalMilliseconds;
            host.Step();
            tally?.Watch();
            trace?.Watch(host.world, autopilot);
            recorder?.Record(host.world, fed);
            problem ??= GameController.ContentErrorOf(host.world);
            // The autopilot has nothing more to learn from a level stopped by its content.
            if (problem is not null && autopilot is not null)
                break;
            // Kept only when asked for: a long run must not grow with its frames.
            if (flags.stats)
                stats.Add(watch.Elapsed.TotalMilliseconds - start, 0);
            if (flags.memoryEvery is int every && (i + 1) % every == 0)
                ReportMemory(output, i + 1, host.world);
        }
        problem ??= GameController.ContentErrorOf(host.world);
        if (problem is not null)
        {
            errors.WriteLine($"Kingsmarch: {problem}");
            return 3;
        }
        // A win whose reward the run ended before is over as it stands.
        LevelResults.Of(host.world).Finish();
        tally?.Flush();
        if (tally is not null)
        {
            output.WriteLine($"Kingsmarch: the autopilot won {tally.won} of {tally.finished} levels played");
            if (tally.StartsSummary() is string starts)
                output.WriteLine("Kingsmarch: " + starts);
        }
        frames = ran;
        output.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"Kingsmarch: ran {frames} frames headless ({host.world.clock.frameTimeAsDouble:0.00} s of game time); data folder {dataDirectory}"));
        // Said as it is on disk: a store that cannot be written keeps the progress only until the run ends.
        bool onDisk = host.world.store.Save();
        foreach (LevelResult won in completed)
        {
            string level = LevelTally.Name(won.level);
            output.WriteLine(onDisk
                ? $"Kingsmarch: {level} was completed; level {won.storedLevel} is stored"
                : $"Kingsmarch: {level} was completed; level {won.storedLevel} could not be stored: {host.world.store.filePath} cannot be written");
        }
        if (LevelContext.Of(host.world).playerArmy is { } army)
            output.WriteLine($"Kingsmarch: the player's army has {army.GetSoldierCount()} soldiers");
        output.WriteLine($"Kingsmarch: state hash {StateHash.Compute(host.world)}");
        if (flags.stats)
            output.WriteLine(stats.Summary());
        if (flags.reportDirectory is string folder)
        {
            var written = new List<string>();
            if (!Reports.LevelReport.Write(folder, LevelResults.Of(host.world).levels, written, out string reportError))
            {
                errors.WriteLine($"Kingsmarch: {reportError}");
                return 1;
            }
            output.WriteLine($"Kingsmarch: the report is in {folder}: {string.Join(", ", written.Select(Path.GetFileName))}");
        }
        return 0;
    }
}
