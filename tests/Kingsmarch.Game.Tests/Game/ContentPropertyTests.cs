/*
 * Damages copies of the level catalogue and of one level with seeded random edits, and loads each
 * one under a time limit. Damaged makes the variants and Bounded runs the loader on each. A
 * variant may still load; if it is refused, the message must be usable. The level test overwrites
 * its file in a temp copy of the content, which Dispose deletes.
 */
using System.Text;
using Kingsmarch.Engine;

namespace Kingsmarch.Game.Tests.Game;

/// <summary>The level catalogue and a shipped level over damaged copies: each loads or is refused by name, in bounded time.</summary>
public sealed class ContentPropertyTests : IDisposable
{
    private readonly string content = RepoContent.Copy("km-property-");

    public void Dispose() => Directory.Delete(content, recursive: true);

    /// <summary>
    /// An exception thrown by the loader comes out of Wait and fails the test, so bad input has to
    /// be refused through the return value. On a timeout the task is not cancelled.
    /// </summary>
    private static T Bounded<T>(Func<T> load, string what)
    {
        var task = Task.Run(load);
        if (!task.Wait(TimeSpan.FromSeconds(10)))
            throw new Xunit.Sdk.XunitException($"{what}: still loading after 10 s");
        return task.Result;
    }

    private static IEnumerable<(int seed, byte[] bytes)> Damaged(byte[] good, int count)
    {
        for (int seed = 1; seed <= count; seed++)
        {
            // The seed alone decides the edits, so the seed in a failure message is enough to
            // reproduce the case.
            var r = new Random(seed);
            byte[] bytes = (byte[])good.Clone();
            int edits = 1 + r.Next(3);
            for (int e = 0; e < edits; e++)
            {
                int at = r.Next(bytes.Length);
                // One byte is replaced, the tail is cut off, or digits are inserted: put right
                // after the 1 of "id": 1, they make the id 19999999.
                bytes = r.Next(3) switch
                {
                    0 => [.. bytes[..at], (byte)r.Next(256), .. bytes[(at + 1)..]],
                    1 => bytes[..at],
                    _ => [.. bytes[..at], .. "9999999"u8, .. bytes[at..]],
                };
                // A cut at 0 leaves no byte for a further edit to replace.
                if (bytes.Length == 0)
                    break;
            }
            yield return (seed, bytes);
        }
    }

    [Fact]
    public void A_damaged_catalogue_parses_or_says_what_is_wrong()
    {
        byte[] good = File.ReadAllBytes(Path.Combine(content, "DB", "Levels.json"));
        foreach ((int seed, byte[] bytes) in Damaged(good, 300))
        {
            // Bytes that are not valid UTF-8 become replacement characters here, so the parser
            // always gets a string.
            string text = Encoding.UTF8.GetString(bytes);
            (bool ok, string problem) = Bounded(() => (LevelDB.TryParse(text, out _, out string p), p), $"catalogue seed {seed}");
            if (!ok)
                Assert.False(string.IsNullOrWhiteSpace(problem), $"seed {seed}: refused without a reason");
        }
    }

    [Fact]
    public void A_damaged_level_loads_or_is_refused_naming_its_file()
    {
        string path = Path.Combine(content, "Levels", "Keys.json");
        byte[] good = File.ReadAllBytes(path);
        foreach ((int seed, byte[] bytes) in Damaged(good, 120))
        {
            File.WriteAllBytes(path, bytes);
            using HeadlessHost host = GameWorld.Create(contentRoot: content);
            (bool ok, string error) = Bounded(() => (host.world.resources.TryLoadTemplate("Levels/Keys", out _, out string e), e), $"level seed {seed}");
            if (!ok)
            {
                Assert.Contains(".json", error, StringComparison.Ordinal);
                // Damaged bytes quoted in the message must not bring line breaks or other control
                // characters into it.
                Assert.DoesNotContain(error, c => char.IsControl(c));
            }
        }
        File.WriteAllBytes(path, good);
    }
}
