using Kingsmarch.Engine;

namespace Kingsmarch.Game.Tests.Services;

/// <summary>The class-wide managers reach the current world's own: two worlds in one process keep theirs apart.</summary>
public sealed class WorldManagersTests
{
    [Fact]
    public void Two_worlds_each_reach_their_own_game_controller_and_leaderboard_and_a_disposed_world_leaves_none()
    {
        using HeadlessHost first = GameWorld.Start();
        HeadlessHost second = GameWorld.Start();

        GameController firstController = first.world.scene.FindAll<GameController>().Single();
        GameController secondController = second.world.scene.FindAll<GameController>().Single();
        Assert.NotSame(firstController, secondController);
        Assert.Same(secondController, GameController.instance);
        first.world.MakeCurrent();
        Assert.Same(firstController, GameController.instance);
        Assert.Same(first.world.scene.FindAll<Leaderboard>().Single(), Leaderboard.Instance);

        second.Dispose();
        first.world.MakeCurrent();
        Assert.Same(firstController, GameController.instance);
        Assert.Null(second.world.services.Get<GameController>());
    }
}
