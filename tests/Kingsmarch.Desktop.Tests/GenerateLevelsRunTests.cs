/*
 * Runs GenerateLevels.Run from parsed flags to the files it leaves, with writers in place of the
 * console. Each test checks the exit code, the messages, and what is on disk: level files,
 * summary.tsv and trial files. One run completes, one is stopped midway, and two meet a path that
 * cannot be written.
 */
using Kingsmarch.Desktop.Runs;

namespace Kingsmarch.Desktop.Tests;

public sealed class GenerateLevelsRunTests : IDisposable
{
    /// <summary>
    /// The folder is not created up front, so the first test also shows that the run makes its own
    /// output folder.
    /// </summary>
    private readonly TempFolder outFolder = new("km-generate-", create: false);

    public void Dispose() => outFolder.Dispose();

    [Fact]
    public void Generate_writes_each_accepted_level_with_its_record_and_a_summary_and_prints_the_figures()
    {
        Assert.True(CommandLine.TryParse(["--generate", "2", "--difficulty", "2", "--seed", "7", "--out", outFolder.path, "--jobs", "2"], out CommandLine flags, out string error), error);
        var output = new StringWriter();
        var errors = new StringWriter();

        int code = GenerateLevels.Run(flags, RepoPaths.Of("content"), output, errors);

        Assert.Equal(0, code);
        string[] levels = Directory.GetFiles(outFolder.path, "road-d2-s*.json");
        // The seed is the number after the prefix in the file name. Directory.GetFiles promises no
        // order, so the seeds are sorted before they are matched to their levels.
        Assert.Equal(2, levels.Length);
        // The second level of the run starts a thousand seeds on, and each may have been re-rolled a few times.
        ulong[] seeds = levels.Select(f => ulong.Parse(Path.GetFileNameWithoutExtension(f)["road-d2-s".Length..], System.Globalization.CultureInfo.InvariantCulture)).Order().ToArray();
        // Up to 40 rolls count on from the level's first seed: 7 to 46 here, and 1007 to 1046 for
        // the second level.
        Assert.InRange(seeds[0], 7UL, 46UL);
        Assert.InRange(seeds[1], 1007UL, 1046UL);
        foreach (string level in levels)
            Assert.StartsWith("// Road2x", File.ReadAllLines(level)[0], StringComparison.Ordinal);
        string[] summary = File.ReadAllLines(Path.Combine(outFolder.path, "summary.tsv"));
        // A heading and one line for each accepted level.
        Assert.Equal(3, summary.Length);
        Assert.Contains("2 of 2 levels accepted at difficulty 2", output.ToString(), StringComparison.Ordinal);
        Assert.Contains("rolls per accepted level", output.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_run_stopped_by_a_signal_keeps_what_it_accepted_listed_and_leaves_no_trials_behind()
    {
        // With one job the levels are judged one at a time, so exactly one is finished when the
        // stop comes.
        Assert.True(CommandLine.TryParse(["--generate", "3", "--difficulty", "1", "--seed", "3", "--out", Path.Combine(outFolder.path, "out"), "--jobs", "1"], out CommandLine flags, out string error), error);
        using var stop = new StopSignals(listen: false);
        string trials = Path.Combine(outFolder.path, "tmp");
        Directory.CreateDirectory(trials);
        // The run's log says when the first level is judged; the stop comes then, as a SIGTERM would.
        var errors = new StoppingWriter(stop, "1/3 levels judged");

        int code = GenerateLevels.Run(flags, RepoPaths.Of("content"), new StringWriter(), errors, temporaryFolder: trials, stop: stop);

        // By shell convention a process ended by a signal reports 128 plus its number; SIGTERM is
        // 15, which gives 143.
        Assert.Equal(143, code);
        Assert.Contains("Kingsmarch: 1/3 levels judged, 1 accepted", errors.ToString(), StringComparison.Ordinal);
        Assert.Contains("Kingsmarch: --generate: stopped by SIGTERM with 1 of 3 levels judged", errors.ToString(), StringComparison.Ordinal);
        string[] summary = File.ReadAllLines(Path.Combine(outFolder.path, "out", "summary.tsv"));
        // The heading and the one level accepted before the stop.
        Assert.Equal(2, summary.Length);
        Assert.StartsWith("road-d1-s", summary[1], StringComparison.Ordinal);
        Assert.Single(Directory.GetFiles(Path.Combine(outFolder.path, "out"), "road-d1-s*.json"));
        // Trials of the interrupted work must be gone too, while the temporary folder itself
        // stays.
        Assert.Empty(Directory.EnumerateFileSystemEntries(trials));
    }

    // Hands on what it is given, and asks the run to stop once a line holds the text.
    private sealed class StoppingWriter(StopSignals stop, string when) : StringWriter
    {
        public override void WriteLine(string? value)
        {
            // The line is recorded before the stop is asked for, so the text that triggered it can
            // still be checked afterwards.
            base.WriteLine(value);
            // A null line compares as null == true, which is false, so it stops nothing.
            if (value?.Contains(when, StringComparison.Ordinal) == true)
                stop.Stop(143, "SIGTERM");
        }
    }

    // A folder that takes no file is told, with its name, once the work that could be done is done; the levels
    // already written stay.
    [Fact]
    public void A_summary_that_cannot_be_written_is_told_and_the_levels_stay()
    {
        // A folder already holds the summary's name, so that one file cannot be written while the
        // levels beside it can.
        Directory.CreateDirectory(Path.Combine(outFolder.path, "summary.tsv"));
        Assert.True(CommandLine.TryParse(["--generate", "1", "--difficulty", "1", "--seed", "3", "--out", outFolder.path], out CommandLine flags, out string error), error);
        var errors = new StringWriter();

        int code = GenerateLevels.Run(flags, RepoPaths.Of("content"), new StringWriter(), errors);

        Assert.Equal(2, code);
        Assert.Contains($"Kingsmarch: --generate: the summary could not be written to {Path.Combine(outFolder.path, "summary.tsv")}", errors.ToString(), StringComparison.Ordinal);
        Assert.Single(Directory.GetFiles(outFolder.path, "road-d1-s*.json"));
        // The unfinished summary under its .part name must not be left behind either.
        Assert.False(File.Exists(Path.Combine(outFolder.path, "summary.tsv.part")));
    }

    [Fact]
    public void A_temporary_folder_that_takes_no_file_is_told_instead_of_a_crash()
    {
        // The shared folder starts out missing, and the blocking file needs a parent.
        Directory.CreateDirectory(outFolder.path);
        // A file where the temporary folder should be: nothing can be made under it.
        string blocked = Path.Combine(outFolder.path, "not-a-folder");
        File.WriteAllText(blocked, "");
        Assert.True(CommandLine.TryParse(["--generate", "2", "--difficulty", "1", "--out", Path.Combine(outFolder.path, "out")], out CommandLine flags, out string error), error);
        var errors = new StringWriter();

        int code = GenerateLevels.Run(flags, RepoPaths.Of("content"), new StringWriter(), errors, temporaryFolder: blocked);

        // The failure comes back as exit code 2 with a message; an exception escaping Run would
        // fail the test.
        Assert.Equal(2, code);
        Assert.Contains("Kingsmarch: --generate: the levels cannot be tried in the temporary folder " + blocked, errors.ToString(), StringComparison.Ordinal);
    }
}
