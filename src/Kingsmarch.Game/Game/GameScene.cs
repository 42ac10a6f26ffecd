using Kingsmarch.Engine;

namespace Kingsmarch.Game;

/// <summary>Builds the one game scene from its template ("Scenes/Game"), at start and on every reload.</summary>
public static class GameScene
{
    public const string ResourcePath = "Scenes/Game";

    /// <summary>Builds the scene now and makes the world rebuild it the same way on every reload.</summary>
    public static bool Install(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.sceneBuilder = w => Build(w);
        return Build(world);
    }

    /// <summary>Instantiates the scene template; false (with the reason in the log and <see cref="GameController.contentError"/>) when it cannot.</summary>
    public static bool Build(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        // Built from outside the world's frames too (at start): the scene's components wake in their world.
        using World.Scope entered = world.Enter();
        GameController.ClearContentError();
        if (!world.resources.TryLoadTemplate(ResourcePath, out GameObject? template, out string error))
        {
            GameController.Report($"The game scene cannot be built: {error}");
            return false;
        }
        world.Instantiate(template!);
        return true;
    }
}
