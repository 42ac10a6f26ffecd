namespace Kingsmarch.Engine;

/// <summary>The common base of scene objects and their components: a name and a destroyed flag.</summary>
public abstract class EngineObject
{
    private string objectName = "";

    /// <summary>The object's name (a component shares its scene object's name).</summary>
    public virtual string name
    {
        get => objectName;
        set => objectName = value ?? "";
    }

    /// <summary>True once the object has been destroyed; a destroyed object must not be used again.</summary>
    public bool isDestroyed { get; internal set; }

    /// <summary>True once destruction has been asked for (it happens at the end of the frame).</summary>
    public bool isDestroyPending { get; internal set; }

    /// <summary>True when <paramref name="obj"/> is not null and not destroyed.</summary>
    public static bool IsAlive(EngineObject? obj) => obj is not null && !obj.isDestroyed;

    /// <summary>Destroys a scene object with its children, or one component, at the end of the frame.</summary>
    public static void Destroy(EngineObject? obj)
    {
        switch (obj)
        {
            case null:
                return;
            case GameObject go:
                go.world.RequestDestroy(go);
                break;
            case Transform:
                throw new InvalidOperationException("A transform cannot be destroyed on its own; destroy its scene object.");
            case Component c:
                c.gameObject.world.RequestDestroy(c);
                break;
        }
    }

    /// <summary>Copies <paramref name="original"/> (a template or a scene object) into the scene with its position and rotation.</summary>
    public static GameObject Instantiate(GameObject original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null) =>
        original.world.Instantiate(original, position, rotation, parent);

    /// <summary>Copies <paramref name="original"/> into the scene at the template's own placement.</summary>
    public static GameObject Instantiate(GameObject original, Transform? parent = null) =>
        original.world.Instantiate(original, parent);

    /// <summary>Copies the scene object of a component and returns the copy's matching component.</summary>
    public static T Instantiate<T>(T original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
        where T : Component
        => original.gameObject.world.Instantiate(original, position, rotation, parent);

    public override string ToString() => $"{name} ({GetType().Name})";
}
