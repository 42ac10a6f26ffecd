using Kingsmarch.Engine;

namespace Kingsmarch.Game;

/// <summary>
/// A world's single manager of type <typeparamref name="T"/>: the first one woken in a world becomes its
/// <see cref="instance"/> (a later one leaves it in place), and destroying it clears the slot for the next scene.
/// </summary>
/// <remarks>
/// The class-wide <see cref="instance"/> reads the current world's slot (<see cref="World.services"/>): each
/// world has its own managers, and a world that is gone leaves nothing behind.
/// </remarks>
public abstract class Manager<T> : Behaviour where T : Manager<T>
{
    /// <summary>The current world's manager, or null.</summary>
    public static T? instance => World.current is { } world ? Of(world) : null;

    /// <summary>The manager of <paramref name="world"/>, or null: for code outside the world's frames.</summary>
    public static T? Of(World world) => world.services.Get<T>() is { isDestroyed: false } live ? live : null;

    /// <summary>True when a live manager holds the slot.</summary>
    protected static bool HasInstance => instance is not null;

    protected override void Awake()
    {
        if (world.services.Get<T>() is not { isDestroyed: false })
            world.services.Set((T)this);
    }

    protected override void OnDestroy() => world.services.Clear((T)this);
}
