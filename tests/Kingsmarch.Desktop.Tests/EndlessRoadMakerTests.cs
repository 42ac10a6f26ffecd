/*
 * Runs EndlessRoadMaker against a throwaway folder to check two things: a failure in its
 * background work surfaces through its problem text, and Dispose clears the trial files from the
 * temporary folder.
 */
using Kingsmarch.Desktop.Runs;

namespace Kingsmarch.Desktop.Tests;

/// <summary>The host's maker of road levels: where its trials go, what it says when they cannot, and what it leaves.</summary>
public sealed class EndlessRoadMakerTests : IDisposable
{
    private readonly TempFolder folder = new("km-roadmaker-");

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Must match the path the maker builds under its temporary folder; the process id keeps
    /// programs running side by side apart.
    /// </summary>
    private string Trials => Path.Combine(folder.path, "tmp", $"kingsmarch-road-{Environment.ProcessId}");

    [Fact]
    public void A_temporary_folder_that_takes_no_file_is_named_as_the_cause_not_the_data_folder()
    {
        // An ordinary file stands where the folder should be, so no folder can be created beneath
        // it.
        string blocked = Path.Combine(folder.path, "not-a-folder");
        File.WriteAllText(blocked, "");
        using var maker = new EndlessRoadMaker(RepoPaths.Of("content"), Path.Combine(folder.path, "data", "endless"), temporaryFolder: blocked);

        maker.Begin(1_000_003UL);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The levels are made in the background, so the test polls, for at most 20 seconds. Until
        // then no level may be reported as ready.
        while (maker.problem is null && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            Assert.Null(maker.Ready(1));
            Thread.Sleep(20);
        }

        Assert.NotNull(maker.problem);
        // Levels 1 and 2 are made side by side: whichever fails first says so.
        Assert.Matches(@"^the road's level [12] could not be tried in the temporary folder ", maker.problem);
        Assert.Contains(Path.Combine(blocked, $"kingsmarch-road-{Environment.ProcessId}"), maker.problem, StringComparison.Ordinal);
        Assert.DoesNotContain("data", maker.problem, StringComparison.Ordinal);
    }

    [Fact]
    public void Ending_the_game_removes_the_trials_of_levels_still_being_made()
    {
        Directory.CreateDirectory(Path.Combine(Trials, "7-3", "Levels"));
        File.WriteAllText(Path.Combine(Trials, "7-3", "Levels", "Road2x7.json"), "{}");
        // Begin is not called: the leftovers are planted by hand, and Dispose must remove them
        // anyway.
        var maker = new EndlessRoadMaker(RepoPaths.Of("content"), Path.Combine(folder.path, "data", "endless"), temporaryFolder: Path.Combine(folder.path, "tmp"));

        maker.Dispose();

        Assert.False(Directory.Exists(Trials));
    }
}
