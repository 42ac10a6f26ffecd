/*
 * Checks that static access such as GameController.instance and Unit.OnUnitDead resolves to one
 * world's services instead of process-wide state. Creating a host makes its world current, and
 * MakeCurrent switches back. Instance lookups follow the current world, while event subscriptions
 * follow the world of the listening component.
 */
using Kingsmarch.Engine;

namespace Kingsmarch.Game.Tests.Services;

/// <summary>The class-wide managers reach the current world's own: two worlds in one process keep theirs apart.</summary>
public sealed class WorldManagersTests
{
    [Fact]
    public void Two_worlds_each_reach_their_own_game_controller_and_leaderboard_and_a_disposed_world_leaves_none()
    {
        using HeadlessHost first = GameWorld.Start();
        // Not a using declaration, because this world is disposed halfway through the test.
        HeadlessHost second = GameWorld.Start();

        GameController firstController = first.world.scene.FindAll<GameController>().Single();
        GameController secondController = second.world.scene.FindAll<GameController>().Single();
        Assert.NotSame(firstController, secondController);
        Assert.Same(secondController, GameController.instance);
        first.world.MakeCurrent();
        Assert.Same(firstController, GameController.instance);
        Assert.Same(first.world.scene.FindAll<Leaderboard>().Single(), Leaderboard.Instance);

        second.Dispose();
        // Made current again explicitly, so the check does not depend on which world Dispose
        // leaves current.
        first.world.MakeCurrent();
        Assert.Same(firstController, GameController.instance);
        Assert.Null(second.world.services.Get<GameController>());
    }

    private sealed class Listener : Behaviour
    {
        public readonly List<Unit> heard = new();

        public void Heard(Unit unit) => heard.Add(unit);
    }

    // A component subscribes into its own world, whichever world the thread has current.
    [Fact]
    public void A_components_listener_belongs_to_its_own_world_whichever_world_is_current()
    {
        using HeadlessHost first = GameWorld.Create();
        Listener listener = new GameObject(first.world, "Listener").AddComponent<Listener>();
        using HeadlessHost second = GameWorld.Create();
        Assert.Same(second.world, World.current);

        // The second world is current here, so the listener, as the delegate's target, is the only
        // link to the first.
        Unit.OnUnitDead += listener.Heard;

        Assert.NotNull(first.world.services.Get<OnUnitDeadEvent>());
        Assert.Null(second.world.services.Get<OnUnitDeadEvent>());
        Unit.OnUnitDead -= listener.Heard;
        // Removing the last listener also removes the event object from the world's services. The
        // two method references are separate delegates, but they compare equal by target and
        // method.
        Assert.Null(first.world.services.Get<OnUnitDeadEvent>());
    }
}
