using Kingsmarch.Desktop.Platform;
using Kingsmarch.Engine;
using Kingsmarch.Game;

namespace Kingsmarch.Desktop.Tests;

/// <summary>
/// The game headless with a shipped script fed frame by frame as `--headless --input` feeds it, so a test can stop
/// at a moment of the script and look at the world.
/// </summary>
internal sealed class ScriptedWorld : IDisposable
{
    private readonly TempFolder temp = new("km-scripted-", create: false);
    private readonly ScriptedInput script;
    public readonly HeadlessHost host;

    public ScriptedWorld(string fixture, int level, ulong seed = 1)
    {
        string path = RepoPaths.Of("tests", "fixtures", fixture);
        Assert.True(ScriptedInput.TryLoad(path, out ScriptedInput? loaded, out string error), error);
        script = loaded!;
        host = new HeadlessHost(new WorldOptions
        {
            contentRoot = RepoPaths.Of("content"),
            dataDirectory = temp.path,
            seed = seed,
            componentAssemblies = [GameAssembly.assembly],
        }, 1f / 60f);
        // The test's one world: it looks at it between frames through the game's class-wide look-ups too.
        host.world.MakeCurrent();
        host.world.store.SetInt(PersistenceManager.LevelKey, level);
        Assert.True(GameScene.Install(host.world), GameController.ContentErrorOf(host.world));
    }

    public World world => host.world;

    /// <summary>The data folder the run stores into.</summary>
    public string dataFolder => temp.path;

    /// <summary>Steps with the script until its clock reads <paramref name="seconds"/>.</summary>
    public void RunTo(double seconds)
    {
        while (host.world.clock.unscaledTimeAsDouble + host.frameSeconds <= seconds + 1e-9)
        {
            script.Apply(host.world.input.state, host.world.screen, host.world.clock.unscaledTimeAsDouble + host.frameSeconds);
            host.Step();
        }
    }

    public void Dispose()
    {
        host.Dispose();
        temp.Dispose();
    }
}
