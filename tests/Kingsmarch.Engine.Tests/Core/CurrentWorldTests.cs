/*
 * Checks which world the thread sees as World.current. A Witness component notes the value in its
 * callbacks, and the first test compares that with the value seen outside them.
 */
namespace Kingsmarch.Engine.Tests.Core;

public sealed class CurrentWorldTests
{
    private sealed class Witness : Behaviour
    {
        public readonly List<(string when, World? current)> seen = new();

        protected override void Awake() => seen.Add(("awake", World.current));

        protected override void Update() => seen.Add(("update", World.current));

        protected override void OnDestroy() => seen.Add(("destroy", World.current));
    }

    [Fact]
    public void A_world_is_current_while_it_runs_its_objects_and_gives_the_thread_back_after()
    {
        using var running = new World();
        running.MakeCurrent();
        // Making a second world (a check, a side-by-side level) leaves the running one current.
        using var other = new World();
        Assert.Same(running, World.current);

        // Adding the component runs Awake at once, with other as the current world; running is
        // back by the time the call returns.
        Witness witness = new GameObject(other, "Witness").AddComponent<Witness>();
        Assert.Same(running, World.current);
        other.Step(0.02f);
        Assert.Same(running, World.current);
        other.DestroyImmediate(witness.gameObject);
        Assert.Same(running, World.current);

        // Each callback ran in the world that owns the object.
        Assert.Equal([("awake", other), ("update", other), ("destroy", other)], witness.seen);
    }

    [Fact]
    public void A_world_entered_from_nowhere_leaves_no_world_current()
    {
        using var none = new World();
        none.MakeCurrent();
        // Disposing the current world clears it, which gives the rest of the test a known start.
        none.Dispose();
        Assert.Null(World.current);

        using var world = new World();
        // Constructing a world does not make it current; the Enter scope does, and puts null back
        // on leaving.
        Assert.Null(World.current);
        using (world.Enter())
            Assert.Same(world, World.current);
        Assert.Null(World.current);
    }
}
