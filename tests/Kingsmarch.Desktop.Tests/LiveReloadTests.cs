using System.Numerics;
using Kingsmarch.Desktop.Runs;
using Kingsmarch.Engine;
using Kingsmarch.Game;

namespace Kingsmarch.Desktop.Tests;

/// <summary>--watch on a copy of the shipped content: a sound edit reloads the level, a broken one is shown and the
/// last good level keeps running.</summary>
public sealed class LiveReloadTests : IDisposable
{
    private readonly TempFolder content = new("km-watch-");

    public void Dispose() => content.Dispose();

    private void CopyContent()
    {
        string from = RepoPaths.Of("content");
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            string to = Path.Combine(content.path, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
    }

    // Steps the world and polls until the condition holds or a few real seconds pass.
    private static bool StepUntil(HeadlessHost host, LiveReload live, Func<bool> done)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(5))
        {
            live.Poll(host.world, _ => { });
            host.Step();
            if (done())
                return true;
            Thread.Sleep(10);
        }
        return false;
    }

    // The shipped content copied, level 1 built and run a few frames, and its folder watched.
    private (HeadlessHost host, LiveReload live) StartWatched()
    {
        CopyContent();
        var host = new HeadlessHost(new WorldOptions { contentRoot = content.path, componentAssemblies = [GameAssembly.assembly] }, 1f / 60f);
        Assert.True(GameScene.Install(host.world), GameController.ContentErrorOf(host.world));
        host.Run(3);
        return (host, new LiveReload(content.path, host.world.options.componentAssemblies));
    }

    private static IEnumerable<int> GateValues(World world) => world.scene.FindAll<ProductionGate>().Select(g => g.value).Order();

    [Fact]
    public void A_sound_edit_reloads_the_level_with_the_king_at_its_start_and_a_broken_one_keeps_the_last_good_level()
    {
        (HeadlessHost host, LiveReload live) = StartWatched();
        using HeadlessHost hosted = host;
        using LiveReload watching = live;
        Vector3 start = GameController.Of(host.world)!.GetPlayerKing()!.transform.position;
        Assert.DoesNotContain(7, GateValues(host.world));

        // The king walks on a while, then the designer changes the first gate from +5 to +7.
        host.world.input.state.scriptedStick = new Vector2(0f, 1f);
        host.Run(90);
        host.world.input.state.scriptedStick = null;
        Assert.True(Vector3.Distance(start, GameController.Of(host.world)!.GetPlayerKing()!.transform.position) > 1f);
        string level = Path.Combine(content.path, "Levels", "Level1.json");
        string text = File.ReadAllText(level);
        File.WriteAllText(level, text.Replace("\"productionOperator\": \"Plus\", \"value\": 5,", "\"productionOperator\": \"Plus\", \"value\": 7,", StringComparison.Ordinal));

        Assert.True(StepUntil(host, live, () => live.reloads == 1 && GameController.Of(host.world)?.GetPlayerKing() is not null), "the edit did not reload the level");
        host.Run(3);
        Assert.Null(live.problem);
        Assert.Contains(7, GateValues(host.world));
        Assert.True(Vector3.Distance(start, GameController.Of(host.world)!.GetPlayerKing()!.transform.position) < 0.5f);

        // A broken edit: the check names the file, and the level goes on as it was.
        GameController before = GameController.Of(host.world)!;
        File.WriteAllText(level, "{ \"name\": \"Level1\", ");
        Assert.True(StepUntil(host, live, () => live.problem is not null), "the broken edit was not reported");
        Assert.Contains("Levels/Level1.json", live.problem, StringComparison.Ordinal);
        host.Run(10);
        Assert.Same(before, GameController.Of(host.world));
        Assert.Equal(1, live.reloads);
        Assert.Equal(1f, host.world.clock.timeScale);
        Assert.Equal(GameController.PlayState.Playing, before.playState);
    }

    // An editor at work while the game watches: saves in place, saves through a swap file renamed over the
    // level, half-written files, a deleted file and backups, a few hundred in a few seconds on a thread of its
    // own, so edits land while a change is being checked and loaded. No exception reaches the game, no broken
    // level is ever swapped in, and the last edit, a sound one, is what runs at the end.
    [Fact]
    public void A_quick_edit_loop_never_crashes_the_game_nor_swaps_in_a_broken_level()
    {
        (HeadlessHost host, LiveReload live) = StartWatched();
        using HeadlessHost hosted = host;
        using LiveReload watching = live;
        string levels = Path.Combine(content.path, "Levels");
        string level = Path.Combine(levels, "Level1.json");
        string text = File.ReadAllText(level);
        const string gate = "\"productionOperator\": \"Plus\", \"value\": 5,";
        Assert.Contains(gate, text, StringComparison.Ordinal);
        string Sound(int value) => text.Replace(gate, $"\"productionOperator\": \"Plus\", \"value\": {value},", StringComparison.Ordinal);

        int edits = 0;
        Exception? editorFault = null;
        var editor = new Thread(() =>
        {
            var rng = new Random(37);
            try
            {
                for (int i = 0; i < 400; i++)
                {
                    string swap = Path.Combine(levels, ".Level1.json.swp");
                    switch (rng.Next(5))
                    {
                        case 0:
                            File.WriteAllText(level, Sound(rng.Next(1, 10)));
                            break;
                        case 1:
                            File.WriteAllText(swap, Sound(rng.Next(1, 10)));
                            File.Move(swap, level, overwrite: true);
                            break;
                        case 2:
                            File.WriteAllText(level, text[..rng.Next(1, text.Length)]);
                            break;
                        case 3:
                            if (File.Exists(level))
                                File.Delete(level);
                            break;
                        case 4:
                            File.WriteAllText(swap, "not yet");
                            File.WriteAllText(Path.Combine(levels, "Level1.json~"), text);
                            File.WriteAllText(Path.Combine(levels, "#Level1.json#"), "{");
                            break;
                    }
                    Interlocked.Increment(ref edits);
                    // Quiet for about the settle time now and then, so changes are checked and loaded mid-loop.
                    Thread.Sleep(i % 20 == 19 ? rng.Next(180, 320) : rng.Next(0, 12));
                }
                // The designer's last save is sound, and the scratch files are gone with the editor.
                File.WriteAllText(level, Sound(7));
                foreach (string scratch in new[] { ".Level1.json.swp", "Level1.json~", "#Level1.json#" })
                    File.Delete(Path.Combine(levels, scratch));
            }
            catch (Exception e)
            {
                editorFault = e;
            }
        });
        editor.Start();
        var logged = new List<string>();
        while (editor.IsAlive)
        {
            live.Poll(host.world, logged.Add);
            host.Step();
            // Whatever the files say at this moment, the running level is never a broken one.
            Assert.Null(GameController.ContentErrorOf(host.world));
            Thread.Sleep(2);
        }
        Assert.Null(editorFault);
        Assert.Equal(400, edits);
        int before = live.reloads;
        Assert.True(before > 0, "no change was loaded while the editor worked");
        Assert.True(StepUntil(host, live, () => live.reloads > before && GateValues(host.world).Contains(7) && GameController.Of(host.world)?.GetPlayerKing() is not null),
            "the last, sound edit was not loaded: " + string.Join(" | ", logged.TakeLast(3)));
        host.Run(3);
        Assert.Null(live.problem);
        Assert.Null(GameController.ContentErrorOf(host.world));
        Assert.Equal(0, host.world.errorCount);
        Assert.Equal(GameController.PlayState.Playing, GameController.Of(host.world)!.playState);
        Assert.DoesNotContain(logged, l => l.Contains(".swp", StringComparison.Ordinal) || l.Contains("~", StringComparison.Ordinal));
    }
}
