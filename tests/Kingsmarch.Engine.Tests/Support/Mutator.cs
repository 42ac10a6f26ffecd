namespace Kingsmarch.Engine.Tests.Support;

/// <summary>
/// Damages good files the way disks, editors and careless merges do: flipped and random bytes, cuts, repeats,
/// swapped chunks and huge numbers, reproducibly from a seed.
/// </summary>
internal static class Mutator
{
    private static readonly string[] Nasty = ["1e400", "-1e39", "NaN", "\"\\u0000\"", "[[[[[[[[", "}}}}", "\u001b[2J", "99999999999999999999", "null", "\"\\ud800\""];

    public static IEnumerable<(int seed, byte[] bytes)> Damaged(byte[] good, int count, int firstSeed = 1)
    {
        for (int seed = firstSeed; seed < firstSeed + count; seed++)
            yield return (seed, Damage(good, new Random(seed)));
    }

    public static byte[] Damage(byte[] good, Random r)
    {
        var bytes = new List<byte>(good);
        int edits = 1 + r.Next(4);
        for (int e = 0; e < edits && bytes.Count > 0; e++)
        {
            int at = r.Next(bytes.Count);
            switch (r.Next(7))
            {
                case 0:
                    bytes[at] ^= (byte)(1 << r.Next(8));
                    break;
                case 1:
                    bytes[at] = (byte)r.Next(256);
                    break;
                case 2:
                    bytes.RemoveRange(at, bytes.Count - at);
                    break;
                case 3:
                    {
                        int len = Math.Min(bytes.Count - at, 1 + r.Next(64));
                        bytes.InsertRange(at, bytes.GetRange(at, len));
                        break;
                    }
                case 4:
                    bytes.RemoveRange(at, Math.Min(bytes.Count - at, 1 + r.Next(64)));
                    break;
                case 5:
                    bytes.InsertRange(at, System.Text.Encoding.UTF8.GetBytes(Nasty[r.Next(Nasty.Length)]));
                    break;
                default:
                    {
                        // Digits made huge: counts and sizes are where loops and memory come from.
                        int digit = bytes.FindIndex(at, b => b is >= (byte)'1' and <= (byte)'9');
                        if (digit >= 0)
                            bytes.InsertRange(digit, "9999999"u8.ToArray());
                        break;
                    }
            }
        }
        return bytes.ToArray();
    }

    /// <summary>A file of the repository (the shipped content, the fixtures), found from the test binaries upwards.</summary>
    public static byte[] RepoFile(params string[] parts) => File.ReadAllBytes(RepoRoot.Of(parts));

    /// <summary>Runs <paramref name="load"/> and fails the test if it runs away (a hang or a flood of memory is what these tests are for).</summary>
    public static T Bounded<T>(Func<T> load, string what, int seconds = 10)
    {
        var task = Task.Run(load);
        if (!task.Wait(TimeSpan.FromSeconds(seconds)))
            throw new Xunit.Sdk.XunitException($"{what}: still loading after {seconds} s");
        return task.Result;
    }
}
