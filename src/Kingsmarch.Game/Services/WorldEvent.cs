using Kingsmarch.Engine;

namespace Kingsmarch.Game;

/// <summary>
/// The game's class-wide events keep their listeners in a world (its services, by the event's delegate type):
/// a component's listener in the component's own world, any other in the world current on the thread. A
/// listener hears only the events of that world, and a world that goes takes its listeners with it.
/// </summary>
internal static class WorldEvent
{
    public static void Add<T>(T? handler) where T : Delegate
    {
        if (handler is not null)
            (WorldOf(handler) ?? throw new InvalidOperationException("A game event is subscribed to with no world current on this thread.")).services.AddHandler(handler);
    }

    /// <summary>Adds a listener that is no component to <paramref name="world"/>'s event (a service of that world, not the thread's).</summary>
    public static void Add<T>(World world, T handler) where T : Delegate => world.services.AddHandler(handler);

    public static void Remove<T>(T? handler) where T : Delegate
    {
        if (handler is not null)
            WorldOf(handler)?.services.RemoveHandler(handler);
    }

    /// <summary>The current world's listeners of <typeparamref name="T"/>, to raise; null when there are none.</summary>
    public static T? Of<T>() where T : Delegate => World.current?.services.Get<T>();

    // A component's world is the one it lives in, whichever world the thread is stepping now.
    private static World? WorldOf(Delegate handler) => handler.Target is Component component ? component.world : World.current;
}
