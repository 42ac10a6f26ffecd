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

    private static IEnumerable<int> GateValues(World world) => world.scene.FindAll<ProductionGate>().Select(g => g.value).Order();

    [Fact]
    public void A_sound_edit_reloads_the_level_with_the_king_at_its_start_and_a_broken_one_keeps_the_last_good_level()
    {
        CopyContent();
        using var host = new HeadlessHost(new WorldOptions { contentRoot = content.path, componentAssemblies = [GameAssembly.assembly] }, 1f / 60f);
        Assert.True(GameScene.Install(host.world), GameController.ContentErrorOf(host.world));
        host.Run(3);
        using var live = new LiveReload(content.path, host.world.options.componentAssemblies);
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
}
