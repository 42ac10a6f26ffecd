using Kingsmarch.Engine;

namespace Kingsmarch.Game.Tests;

/// <summary>
/// A headless world for game tests: errors rethrown, 0.02 s frames, the game's component types known, and current
/// on the test's thread so a test can build objects into it between frames.
/// </summary>
internal static class GameWorld
{
    public static HeadlessHost Create(string? contentRoot = null, string? dataDirectory = null)
    {
        var world = new World(new WorldOptions
        {
            contentRoot = contentRoot,
            dataDirectory = dataDirectory,
            rethrowErrors = true,
            componentAssemblies = [GameAssembly.assembly, typeof(GameWorld).Assembly],
        });
        world.MakeCurrent();
        return new HeadlessHost(world, 0.02f);
    }

    /// <summary>
    /// The shipped game (or the content at <paramref name="contentRoot"/>) started as a player starts it: the
    /// level stored (when given), the scene built, three frames run.
    /// </summary>
    public static HeadlessHost Start(string? dataDirectory = null, int? level = null, string? contentRoot = null)
    {
        HeadlessHost host = Create(contentRoot ?? RepoContent.Folder(), dataDirectory);
        if (level is int id)
            host.world.store.SetInt(PersistenceManager.LevelKey, id);
        Assert.True(GameScene.Install(host.world), GameController.contentError);
        host.Run(3);
        return host;
    }
}
