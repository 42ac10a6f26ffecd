using Kingsmarch.Engine;

namespace Kingsmarch.Game.Tests;

/// <summary>A headless world for game tests: errors rethrown, 0.02 s frames, the game's component types known.</summary>
internal static class GameWorld
{
    public static HeadlessHost Create(string? contentRoot = null, string? dataDirectory = null) =>
        new(new World(new WorldOptions
        {
            contentRoot = contentRoot,
            dataDirectory = dataDirectory,
            rethrowErrors = true,
            componentAssemblies = [GameAssembly.assembly, typeof(GameWorld).Assembly],
        }), 0.02f);
}
