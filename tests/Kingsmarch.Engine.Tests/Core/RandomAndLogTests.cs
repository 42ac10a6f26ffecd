/*
 * Checks that RandomSource repeats its sequence for a seed and keeps to its ranges, and that
 * DebugLog drops its oldest lines once it is full.
 */
namespace Kingsmarch.Engine.Tests.Core;

public sealed class RandomAndLogTests
{
    [Fact]
    public void The_same_seed_gives_the_same_sequence_and_another_seed_another()
    {
        var a = new RandomSource(42);
        var b = new RandomSource(42);
        var c = new RandomSource(43);
        uint[] first = Enumerable.Range(0, 8).Select(_ => a.NextUInt()).ToArray();
        Assert.Equal(first, Enumerable.Range(0, 8).Select(_ => b.NextUInt()));
        Assert.NotEqual(first, Enumerable.Range(0, 8).Select(_ => c.NextUInt()));

        a.Reseed(42);
        Assert.Equal(first[0], a.NextUInt());
    }

    [Fact]
    public void Ranges_stay_inside_their_bounds_and_reach_both_ends_of_an_int_range()
    {
        var r = new RandomSource(7);
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            int n = r.Range(-2, 3);
            Assert.InRange(n, -2, 2);
            seen.Add(n);
            Assert.InRange(r.Range(-1.5f, 1.5f), -1.5f, 1.5f);
            // The limit is the largest float below 1, so value may be 0 but must not reach 1.
            Assert.InRange(r.value, 0f, 0.99999994f);
        }
        // The upper bound of an int range is left out: Range(-2, 3) gives the five numbers -2 to
        // 2. An empty range, as in Range(4, 4), gives its lower bound.
        Assert.Equal(5, seen.Count);
        Assert.Equal(4, r.Range(4, 4));
    }

    [Fact]
    public void The_log_keeps_its_newest_lines_in_order()
    {
        var log = new DebugLog(capacity: 3);
        foreach (string line in new[] { "a", "b", "c", "d" })
            log.Log(line);
        Assert.Equal(["b", "c", "d"], log.Lines());
        // Counts dropped lines too, so it passes the capacity of 3.
        Assert.Equal(4, log.totalLines);
        Assert.False(log.Contains("a"));
    }
}
