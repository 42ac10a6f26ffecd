using System.Globalization;
using Kingsmarch.Automation.Generation;
using Kingsmarch.Game;

namespace Kingsmarch.Desktop.Runs;

/// <summary>
/// `--generate N --difficulty D --seed S --out DIR`: N levels, level i from seed S + 1000 i on (re-rolled from
/// the next seed until the judge accepts one), judged in worlds side by side on every core (`--jobs` sets how
/// many). Each accepted level is written to DIR as its template with the judge's record on top, and a line in
/// DIR/summary.tsv as it is accepted (the file is put in level order at the end); the terminal shows a progress
/// bar (a line per level when the output goes to a file) and, at the end, the rate, the rolls and the margins.
/// Ctrl+C or SIGTERM stops the run: the plays in progress are dropped, the trials' folder removed, and what was
/// accepted stays, listed in the summary.
/// </summary>
internal static class GenerateLevels
{
    /// <summary>Seeds between the first seeds of neighbouring levels: room for their re-rolls.</summary>
    public const ulong SeedStride = 1000;

    private sealed record Outcome(JudgedLevel? level, int rolls, string lastReason);

    /// <summary>
    /// Makes and judges the levels; <paramref name="temporaryFolder"/> holds the trials (the system's by default).
    /// Returns 0 when every level was made, 1 when some were not, 2 for a folder that could not be written, and
    /// the signal's exit code when <paramref name="stop"/> stopped the run.
    /// </summary>
    public static int Run(CommandLine flags, string contentRoot, TextWriter output, TextWriter errors, string? temporaryFolder = null, StopSignals? stop = null)
    {
        int count = flags.generate!.Value, difficulty = flags.difficulty, jobs = flags.jobs ?? Environment.ProcessorCount;
        string outDir = Path.GetFullPath(flags.outDirectory!);
        try
        {
            Directory.CreateDirectory(outDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"Kingsmarch: --out: cannot make the folder '{outDir}': {e.Message}");
            return 2;
        }
        string work = Path.Combine(temporaryFolder ?? Path.GetTempPath(), $"kingsmarch-generate-{Environment.ProcessId.ToString(CultureInfo.InvariantCulture)}");
        var results = new Outcome?[count];
        int done = 0, accepted = 0;
        var progress = new ProgressBar(errors, count);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        string? trialProblem = null;
        CancellationToken stopping = stop?.token ?? CancellationToken.None;
        string summary = Path.Combine(outDir, "summary.tsv");
        using var summaryFile = new SummaryFile(summary);
        try
        {
            Parallel.For(0, count, new ParallelOptions { MaxDegreeOfParallelism = jobs, CancellationToken = stopping }, i =>
            {
                ulong first = flags.seed + (ulong)i * SeedStride;
                string slot = Path.Combine(work, i.ToString(CultureInfo.InvariantCulture));
                JudgedLevel? level;
                int rolls;
                string reason;
                try
                {
                    level = RoadMaker.Make(first, difficulty, contentRoot, slot, [GameAssembly.assembly], out rolls, out reason,
                        flags.trace ? line => { lock (output) output.WriteLine("Kingsmarch: " + line); } : null, stop: stopping);
                    // A slot whose every roll was refused on paper never had a folder.
                    if (Directory.Exists(slot))
                        Directory.Delete(slot, recursive: true);
                }
                catch (OperationCanceledException) when (stopping.IsCancellationRequested)
                {
                    // Not judged: the trials' folder goes with the rest below.
                    return;
                }
                catch (Exception e) when (FileFault.Of(e) is { } io)
                {
                    // The trials are written where the judge plays them: a folder that takes no file stops them all.
                    Interlocked.CompareExchange(ref trialProblem, $"the levels cannot be tried in the temporary folder {work}: {io.Message}", null);
                    results[i] = new Outcome(null, 0, "its trial could not be written");
                    progress.Show(Interlocked.Increment(ref done), Volatile.Read(ref accepted), watch.Elapsed.TotalMinutes);
                    return;
                }
                try
                {
                    if (level is not null)
                        File.WriteAllText(Path.Combine(outDir, FileName(level.plan)), level.json);
                    results[i] = new Outcome(level, rolls, reason);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    results[i] = new Outcome(null, rolls, $"it could not be written to {outDir}: {e.Message}");
                }
                if (results[i]!.level is not null)
                {
                    summaryFile.Add(results[i]!);
                    Interlocked.Increment(ref accepted);
                }
                progress.Show(Interlocked.Increment(ref done), Volatile.Read(ref accepted), watch.Elapsed.TotalMinutes);
            });
        }
        catch (OperationCanceledException) when (stopping.IsCancellationRequested)
        {
            // The levels not yet started were never begun; those in progress dropped their plays.
        }
        finally
        {
            try
            {
                if (Directory.Exists(work))
                    Directory.Delete(work, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                errors.WriteLine($"Kingsmarch: --generate: the trials' folder {work} could not be removed: {e.Message}");
            }
        }
        progress.End();
        double minutes = watch.Elapsed.TotalMinutes;
        Outcome[] judged = results.OfType<Outcome>().ToArray();
        foreach (string line in Report(judged, difficulty, jobs, minutes))
            output.WriteLine("Kingsmarch: " + line);
        summaryFile.Close();
        try
        {
            // In level order now that all are in (the file grew in the order they were accepted).
            WriteSummary(summary, judged);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The levels already written stay where they are.
            errors.WriteLine($"Kingsmarch: --generate: the summary could not be written to {summary}: {e.Message}");
            return 2;
        }
        if (trialProblem is not null)
        {
            errors.WriteLine("Kingsmarch: --generate: " + trialProblem);
            return 2;
        }
        if (stop is { exitCode: > 0 } stopped)
        {
            errors.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"Kingsmarch: --generate: stopped by {stopped.signalName} with {judged.Length} of {count} levels judged; {summary} lists the {judged.Count(r => r.level is not null)} accepted"));
            return stopped.exitCode;
        }
        return judged.Length == count && judged.All(r => r.level is not null) ? 0 : 1;
    }

    // The summary as the levels are accepted, so a run that is killed leaves the list of what it made; a file
    // that cannot be made here is told at the end, when the summary is written whole.
    private sealed class SummaryFile : IDisposable
    {
        private StreamWriter? writer;

        public SummaryFile(string file)
        {
            try
            {
                writer = new StreamWriter(file);
                writer.WriteLine(Header);
                writer.Flush();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                writer = null;
            }
        }

        public void Add(Outcome accepted)
        {
            lock (this)
            {
                if (writer is null)
                    return;
                try
                {
                    writer.WriteLine(Line(accepted));
                    writer.Flush();
                }
                catch (IOException)
                {
                    // A full disk: the whole summary is tried again at the end, and its fault told then.
                }
            }
        }

        public void Close()
        {
            lock (this)
            {
                writer?.Dispose();
                writer = null;
            }
        }

        public void Dispose() => Close();
    }


    public static string FileName(RoadPlan plan) => string.Create(CultureInfo.InvariantCulture, $"road-d{plan.difficulty}-s{plan.seed}.json");

    private const string Header = "file\tseed\tdifficulty\trolls\tarmy at the castle\tseconds to the flag\tmargin\tworse picks\trandom picks won";

    private static void WriteSummary(string file, IReadOnlyList<Outcome> results)
    {
        // Written whole beside it, then moved over the one that grew during the run.
        string part = file + ".part";
        try
        {
            using (var w = new StreamWriter(part))
            {
                w.WriteLine(Header);
                foreach (Outcome r in results)
                {
                    if (r.level is not null)
                        w.WriteLine(Line(r));
                }
            }
            File.Move(part, file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Nothing half-written is left beside the levels.
            if (File.Exists(part))
                File.Delete(part);
            throw;
        }
    }

    private static string Line(Outcome r)
    {
        JudgedLevel l = r.level!;
        return string.Create(CultureInfo.InvariantCulture,
            $"{FileName(l.plan)}\t{l.plan.seed}\t{l.plan.difficulty}\t{r.rolls}\t{l.verdict.medianArmy}\t{l.verdict.medianSecondsToFlag:0.0}\t{l.verdict.margin}\t{(l.verdict.worse is { won: true } w2 ? "won with " + w2.armyAtCastle : "lost")}\t{l.verdict.randomWins} of {LevelJudge.RandomSeeds.Length}");
    }

    private static IEnumerable<string> Report(IReadOnlyList<Outcome> results, int difficulty, int jobs, double minutes)
    {
        var accepted = results.Where(r => r.level is not null).ToList();
        int rolls = results.Sum(r => r.rolls);
        yield return string.Create(CultureInfo.InvariantCulture,
            $"{accepted.Count} of {results.Count} levels accepted at difficulty {difficulty} in {minutes * 60:0} s on {jobs} cores: {(minutes > 0 ? accepted.Count / minutes : 0):0.0} levels a minute");
        if (accepted.Count > 0)
        {
            int firstRoll = accepted.Count(r => r.rolls == 1);
            yield return string.Create(CultureInfo.InvariantCulture,
                $"rolls per accepted level {(double)accepted.Sum(r => r.rolls) / accepted.Count:0.00}; accepted at the first roll {firstRoll} ({100.0 * firstRoll / accepted.Count:0} %); {rolls} rolls in all");
            int[] margins = accepted.Select(r => r.level!.verdict.margin).Order().ToArray();
            int[] armies = accepted.Select(r => r.level!.verdict.medianArmy).Order().ToArray();
            yield return $"margins (army with the better picks less the worse's): {Spread(margins)}";
            yield return $"army at the castle: {Spread(armies)}";
            int[] randomWins = accepted.Select(r => r.level!.verdict.randomWins).Order().ToArray();
            yield return string.Create(CultureInfo.InvariantCulture,
                $"random picks won (of {LevelJudge.RandomSeeds.Length}): {Spread(randomWins)}; {100.0 * randomWins.Sum() / (randomWins.Length * LevelJudge.RandomSeeds.Length):0} % of their plays");
        }
        foreach (Outcome r in results.Where(r => r.level is null).Take(5))
            yield return $"a level was not made in {r.rolls} rolls; the last: {r.lastReason}";
    }

    private static string Spread(int[] sorted) => string.Create(CultureInfo.InvariantCulture,
        $"min {sorted[0]}, quartile {sorted[sorted.Length / 4]}, median {sorted[sorted.Length / 2]}, quartile {sorted[sorted.Length * 3 / 4]}, max {sorted[^1]}");

    /// <summary>A bar redrawn in place on a terminal; a line for each level judged when the stream goes to a file.</summary>
    private sealed class ProgressBar(TextWriter to, int total)
    {
        private readonly object gate = new();
        private readonly bool terminal = ReferenceEquals(to, Console.Error) && !Console.IsErrorRedirected;

        public void Show(int done, int accepted, double minutes)
        {
            lock (gate)
            {
                string rate = string.Create(CultureInfo.InvariantCulture, $"{(minutes > 0 ? done / minutes : 0):0.0} a minute");
                if (terminal)
                {
                    int filled = done * 30 / total;
                    to.Write($"\r[{new string('#', filled)}{new string('.', 30 - filled)}] {done}/{total} levels, {rate} ");
                }
                else
                {
                    // A log read while the run goes on (or after it was killed) shows where it got to.
                    to.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Kingsmarch: {done}/{total} levels judged, {accepted} accepted, {rate}"));
                }
            }
        }

        public void End()
        {
            if (terminal)
                to.WriteLine();
        }
    }
}
