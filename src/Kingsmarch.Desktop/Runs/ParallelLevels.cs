using System.Globalization;
using Kingsmarch.Desktop.Reports;
using Kingsmarch.Engine;
using Kingsmarch.Game;

namespace Kingsmarch.Desktop.Runs;

/// <summary>
/// `--autopilot --levels N --jobs J`: each of the N levels from the first (`--level`, else 1; after the catalogue's
/// last, level 1 again) played alone by the autopilot in a world of its own, with a fresh data folder and the
/// run's seed, J worlds at once on as many threads. The per-level lines come out in level order, the same for
/// any J, since each level's world is the same whoever plays beside it.
/// </summary>
internal static class ParallelLevels
{
    private const string Prefix = "Kingsmarch: ";

    public static int Run(CommandLine flags, WorldOptions options, string dataDirectory, TextWriter output, TextWriter errors)
    {
        int count = flags.levels!.Value, jobs = flags.jobs!.Value, first = flags.level ?? 1;
        (int catalogue, string? catalogueProblem) = CatalogueLength(options);
        if (catalogue == 0)
        {
            errors.WriteLine($"Kingsmarch: {catalogueProblem ?? "the level catalogue is empty"}");
            return 3;
        }
        var results = new (string[] lines, bool won, string? problem)[count];
        var watch = System.Diagnostics.Stopwatch.StartNew();
        Parallel.For(0, count, new ParallelOptions { MaxDegreeOfParallelism = jobs }, i =>
        {
            int level = (first - 1 + i) % catalogue + 1;
            results[i] = PlayAlone(flags, options, level, Path.Combine(dataDirectory, "jobs", (i + 1).ToString("000", CultureInfo.InvariantCulture)));
        });
        int won = 0;
        string? problem = null;
        foreach ((string[] lines, bool levelWon, string? levelProblem) in results)
        {
            foreach (string line in lines)
                output.WriteLine(line);
            won += levelWon ? 1 : 0;
            problem ??= levelProblem;
        }
        if (problem is not null)
        {
            errors.WriteLine($"Kingsmarch: {problem}");
            return 3;
        }
        output.WriteLine($"Kingsmarch: the autopilot won {won} of {count} levels played");
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Kingsmarch: {count} levels in {jobs} worlds at once took {watch.Elapsed.TotalSeconds:0.0} s; data folders under {Path.Combine(dataDirectory, "jobs")}"));
        return 0;
    }

    // How many levels the catalogue holds, from a world of its own that is thrown away; with none, what that
    // world found wrong (read from it before it goes).
    private static (int levels, string? problem) CatalogueLength(WorldOptions options)
    {
        using var host = new HeadlessHost(new WorldOptions { contentRoot = options.contentRoot, seed = options.seed, componentAssemblies = options.componentAssemblies }, 1f / 60f);
        if (GameScene.Install(host.world))
            host.Run(1);
        int levels = host.world.services.Get<LevelDB>()?.levels.Count ?? 0;
        return (levels, GameController.ContentErrorOf(host.world));
    }

    // The level played once by the autopilot in a fresh world: its line (won, or lost), and any content problem.
    private static (string[] lines, bool won, string? problem) PlayAlone(CommandLine flags, WorldOptions options, int level, string data)
    {
        if (Directory.Exists(data))
            Directory.Delete(data, recursive: true);
        var one = new WorldOptions
        {
            contentRoot = options.contentRoot,
            dataDirectory = data,
            seed = options.seed,
            componentAssemblies = options.componentAssemblies,
            flushFolder = options.flushFolder,
            appVersion = options.appVersion,
        };
        string level1 = level.ToString(CultureInfo.InvariantCulture);
        if (!CommandLine.TryParse(["--headless", "--autopilot", "--levels", "1", "--level", level1, "--data-dir", data], out CommandLine single, out string error))
            return ([], false, error);
        var errors = new StringWriter();
        LevelTally? tally = null;
        int code = Program.RunHeadless(single, one, null, data, TextWriter.Null, errors, seen => tally = seen);
        IReadOnlyList<LevelTally.Tallied> played = tally?.levels ?? [];
        string[] lines = played.Select(l => "Kingsmarch: " + LevelTally.Line(l)).ToArray();
        bool won = played.Count > 0 && played[^1].result.won;
        // The run's own "Kingsmarch: " prefix is the caller's to add, once.
        string? problem = code == 3
            ? string.Join('\n', errors.ToString().Trim().Split('\n').Select(l => l.TrimEnd().StartsWith(Prefix, StringComparison.Ordinal) ? l.TrimEnd()[Prefix.Length..] : l.TrimEnd()))
            : null;
        return (lines, won, problem);
    }
}
