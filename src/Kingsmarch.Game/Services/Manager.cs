using Kingsmarch.Engine;

namespace Kingsmarch.Game;

/// <summary>
/// A scene's single manager of type <typeparamref name="T"/>: the first one woken becomes the class-wide
/// <see cref="instance"/> (a later one leaves it in place), and destroying it clears the slot for the next scene.
/// </summary>
public abstract class Manager<T> : Behaviour where T : Manager<T>
{
    /// <summary>The scene's manager, or null.</summary>
    public static T? instance { get; private set; }

    /// <summary>True when a live manager holds the slot.</summary>
    protected static bool HasInstance => instance is not null && !instance.isDestroyed;

    public static T? GetInstance() => instance;

    protected override void Awake()
    {
        if (!HasInstance)
            instance = (T)this;
    }

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }
}
