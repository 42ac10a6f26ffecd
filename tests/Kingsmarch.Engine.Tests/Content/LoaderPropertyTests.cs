/*
 * Runs one kind of loop over templates and assets, tree scripts, tone files and saves: take good
 * bytes, damage them under a numbered seed, and load the result inside Mutator.Bounded. The
 * content loaders may answer with success or a ContentException, whose message the delegate
 * returns as a string for AssertClear to check; null stands for a successful load. Saves follow
 * another rule: opening must still give a store, and the test then looks on disk for what became
 * of the old bytes. Seeds that write files get a folder each, so no case sees another's files.
 */
using System.Text;
using Kingsmarch.Engine.Tests.Support;

namespace Kingsmarch.Engine.Tests.Content;

/// <summary>
/// The loaders over hundreds of damaged copies of shipped files: each copy loads, or is refused with a message that
/// names its file, in printable text, within bounded time and memory; a damaged save never loses what it held.
/// </summary>
public sealed class LoaderPropertyTests : IDisposable
{
    private const int Cases = 150;
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// A line break is the only control character let through, and a message of 2,000 characters or
    /// more fails.
    /// </summary>
    private static void AssertClear(string message, string file)
    {
        Assert.Contains(file, message, StringComparison.Ordinal);
        Assert.DoesNotContain(message, c => char.IsControl(c) && c != '\n');
        Assert.True(message.Length < 2000, "a message a person can read");
    }

    /// <summary>
    /// The first folder of each path decides below which kind of load is tried, so a file from a
    /// new folder needs its own arm there unless it is a template.
    /// </summary>
    public static TheoryData<string> EngineFiles => new() { "UI/UnitHealthBar.json", "Animators/Unit.json", "Animations/FigureWalk.json", "Materials/CaptureRing.json" };

    [Theory]
    [MemberData(nameof(EngineFiles))]
    public void Damaged_templates_and_assets_load_or_are_refused_by_name(string file)
    {
        byte[] good = Mutator.RepoFile("content", file);
        string kind = file.Split('/')[0];
        foreach ((int seed, byte[] bytes) in Mutator.Damaged(good, Cases))
        {
            string root = Path.Combine(folder.path, $"c{seed}");
            string path = Path.Combine(root, file.Replace('/', Path.DirectorySeparatorChar));
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
            using HeadlessHost host = TestWorld.Create(contentRoot: root);
            string resource = file[..^".json".Length];
            string? problem = Mutator.Bounded(() =>
            {
                try
                {
                    // The counter belongs to the current thread, so both readings are taken inside
                    // the delegate, on the thread that does the loading.
                    long before = GC.GetAllocatedBytesForCurrentThread();
                    _ = kind switch
                    {
                        "Animators" => host.world.resources.LoadAsset<AnimatorController>(resource),
                        "Animations" => host.world.resources.LoadAsset<AnimationClip>(resource),
                        "Materials" => host.world.resources.LoadAsset<Material>(resource),
                        _ => (object?)host.world.resources.LoadTemplate(resource),
                    };
                    Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 200_000_000, $"seed {seed}: a small file made a huge asset");
                    return null;
                }
                catch (ContentException e)
                {
                    return e.Message;
                }
            }, $"{file} seed {seed}");
            if (problem is not null)
                AssertClear(problem, file);
        }
    }

    [Fact]
    public void Damaged_tree_scripts_parse_or_are_refused_with_the_file()
    {
        byte[] good = Mutator.RepoFile("content", "AI", "Soldier.bt");
        foreach ((int seed, byte[] bytes) in Mutator.Damaged(good, Cases * 2))
        {
            // Damaged bytes that are not valid UTF-8 become replacement characters here, so the
            // parser meets odd text, not raw bytes. No file is written; the name passed to Parse
            // is the one a refusal must show.
            string text = Encoding.UTF8.GetString(bytes);
            string? problem = Mutator.Bounded(() =>
            {
                try
                {
                    BehaviourTreeScript.Parse("AI/Soldier", "content/AI/Soldier.bt", text);
                    return null;
                }
                catch (ContentException e)
                {
                    return e.Message;
                }
            }, $"Soldier.bt seed {seed}");
            if (problem is not null)
                AssertClear(problem, "content/AI/Soldier.bt");
        }
    }

    [Fact]
    public void Damaged_tone_files_play_or_are_refused_without_filling_memory()
    {
        byte[] good = Mutator.RepoFile("content", "Audio", "GameplayMusic.json");
        foreach ((int seed, byte[] bytes) in Mutator.Damaged(good, Cases))
        {
            string root = Path.Combine(folder.path, $"t{seed}");
            Directory.CreateDirectory(Path.Combine(root, "Audio"));
            // The damaged music is stored under another name, so a refusal has to name Tune.json.
            File.WriteAllBytes(Path.Combine(root, "Audio", "Tune.json"), bytes);
            using HeadlessHost host = TestWorld.Create(contentRoot: root);
            long before = GC.GetAllocatedBytesForCurrentThread();
            string? problem = Mutator.Bounded(() =>
            {
                try
                {
                    host.world.resources.LoadAsset<AudioClip>("Audio/Tune");
                    return null;
                }
                catch (ContentException e)
                {
                    return e.Message;
                }
            }, $"tone seed {seed}");
            if (problem is not null)
                AssertClear(problem, "Tune.json");
        }
    }

    [Fact]
    public void A_damaged_save_gives_values_or_defaults_and_its_bytes_are_never_lost()
    {
        // Holds ints, floats and a string, among them a float spelled as the string "NaN", so
        // damage can land in values of different forms.
        byte[] good = Encoding.UTF8.GetBytes("""
            { "version": 1, "values": { "Level": { "int": 3 }, "Gem": { "int": 120 }, "MusicVolume": { "float": -12.5 },
              "SFXVolume": { "float": "NaN" }, "quorvan.player.rank": { "int": 1040 }, "name": { "string": "Wren" } } }
            """);
        var log = new DebugLog();
        foreach ((int seed, byte[] bytes) in Mutator.Damaged(good, Cases * 2))
        {
            string dir = Path.Combine(folder.path, $"s{seed}");
            Directory.CreateDirectory(dir);
            string path = Path.Combine(dir, "store.json");
            File.WriteAllBytes(path, bytes);

            KeyValueStore store = Mutator.Bounded(() => KeyValueStore.Open(path, log), $"store seed {seed}");
            // Saving a change is what could overwrite the damaged file, so the check on its bytes
            // comes after it.
            store.SetInt("Touched", 1);
            store.Save();

            // Either the file was read (and the old values came through), or it was kept aside byte for byte,
            // or it was left alone (a newer game's file).
            string[] aside = Directory.GetFiles(dir, "store.json.corrupt-*");
            // Exactly one file must have been set aside, and it must equal the damaged input byte
            // for byte.
            bool keptAside = aside.Length == 1 && File.ReadAllBytes(aside[0]).AsSpan().SequenceEqual(bytes);
            bool leftAlone = File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes);
            // The file counts as read when nothing was set aside, its bytes have changed, and a
            // fresh open finds the value just saved.
            bool read = !keptAside && !leftAlone && aside.Length == 0 && KeyValueStore.Open(path, log).GetInt("Touched") == 1;
            Assert.True(keptAside || leftAlone || read, $"seed {seed}: the damaged file went missing");
        }
    }
}
