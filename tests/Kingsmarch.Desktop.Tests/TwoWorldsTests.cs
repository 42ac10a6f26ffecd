/*
 * Plays levels headless and compares the results to show that worlds do not disturb one another.
 * One test hashes two levels played in turn, then again on two threads at once; the other compares
 * the autopilot's result lines for one job and for three. Each run has its own data folder under
 * one temp root, so none starts from progress another has stored.
 */
using Kingsmarch.Automation;
using Kingsmarch.Desktop.Reports;
using Kingsmarch.Engine;
using Kingsmarch.Game;

namespace Kingsmarch.Desktop.Tests;

/// <summary>Two worlds in one process, on two threads at once, each play as they do alone: they share no state.</summary>
public sealed class TwoWorldsTests : IDisposable
{
    private readonly TempFolder rootFolder = new("km-two-", create: false);
    private string root => rootFolder.path;

    public void Dispose()
    {
        rootFolder.Dispose();
    }

    // 40 s of a shipped level with the autopilot at the stick, from a fresh data folder; the world's state hash.
    private string Play(int level, string name)
    {
        string data = Path.Combine(root, name);
        using var host = new HeadlessHost(new WorldOptions
        {
            contentRoot = RepoPaths.Of("content"),
            dataDirectory = data,
            seed = 1,
            componentAssemblies = [GameAssembly.assembly],
        }, 1f / 60f);
        // Stored before Install, which is given only the world: the store is how this run tells
        // the game which level to play.
        host.world.store.SetInt(PersistenceManager.LevelKey, level);
        Assert.True(GameScene.Install(host.world), GameController.ContentErrorOf(host.world));
        var autopilot = new Autopilot();
        for (int frame = 0; frame < 40 * 60; frame++)
        {
            // The autopilot acts before the step, so its input counts in the same frame.
            autopilot.Step(host.world);
            host.Step();
        }
        return StateHash.Compute(host.world);
    }

    [Fact]
    public void Two_shipped_levels_played_at_once_on_two_threads_end_as_each_does_alone()
    {
        string first = Play(1, "alone-1"), second = Play(4, "alone-4");
        string? firstAtOnce = null, secondAtOnce = null;
        Exception? failed = null;
        Thread Run(int level, string name, Action<string> done) => new(() =>
        {
            try
            {
                done(Play(level, name));
            }
            catch (Exception e)
            {
                // An exception that escaped a thread would end the whole test process, so it is
                // kept here and asserted after both joins.
                failed = e;
            }
        });

        Thread a = Run(1, "together-1", h => firstAtOnce = h), b = Run(4, "together-4", h => secondAtOnce = h);
        a.Start();
        b.Start();
        a.Join();
        b.Join();

        Assert.Null(failed);
        // Guards the two checks below: a hash that came out the same for different levels would
        // make them pass without proving anything.
        Assert.NotEqual(first, second);
        Assert.Equal(first, firstAtOnce);
        Assert.Equal(second, secondAtOnce);
    }

    // The autopilot's levels in worlds of their own: the same lines in the same order, however many at once.
    [Fact]
    public void Levels_played_side_by_side_print_the_lines_they_print_one_at_a_time()
    {
        string Lines(int jobs)
        {
            string data = Path.Combine(root, "jobs-" + jobs.ToString(System.Globalization.CultureInfo.InvariantCulture));
            (int code, string output, _) = HeadlessRun.Of(RepoPaths.Of("content"), data, "--autopilot", "--levels", "3", "--level", "2", "--jobs", jobs.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Assert.Equal(0, code);
            // Keeps only the level results and the final tally, in printed order, so that other
            // output does not enter the comparison.
            return string.Join("\n", output.Split('\n').Where(l => System.Text.RegularExpressions.Regex.IsMatch(l, @"^Kingsmarch: (level \d+: |the autopilot won)")));
        }

        // Three levels from level 2 are 2, 3 and 4, so with three jobs each level can have its
        // own.
        string alone = Lines(1), together = Lines(3);

        Assert.Equal(alone, together);
        Assert.Contains("Kingsmarch: level 2: won in ", alone, StringComparison.Ordinal);
        Assert.Contains("Kingsmarch: level 4: ", alone, StringComparison.Ordinal);
        Assert.Contains("Kingsmarch: the autopilot won 3 of 3 levels played", alone, StringComparison.Ordinal);
    }
}
