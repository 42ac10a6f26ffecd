using Kingsmarch.Engine;

namespace Kingsmarch.Game;

/// <summary>
/// The game's class-wide events keep their listeners in the current world (its services, by the event's
/// delegate type): a listener hears only the events of the world it subscribed in, and a world that goes takes
/// its listeners with it.
/// </summary>
internal static class WorldEvent
{
    public static void Add<T>(T? handler) where T : Delegate => Current().services.AddHandler(handler);

    public static void Remove<T>(T? handler) where T : Delegate => World.current?.services.RemoveHandler(handler);

    /// <summary>The current world's listeners of <typeparamref name="T"/>, to raise; null when there are none.</summary>
    public static T? Of<T>() where T : Delegate => World.current?.services.Get<T>();

    private static World Current() =>
        World.current ?? throw new InvalidOperationException("A game event is subscribed to with no world current on this thread.");
}
