namespace Kingsmarch.Engine;

/// <summary>A scene object: a name, a layer, an active flag, a transform and components.</summary>
/// <remarks>
/// An object lives either in its world's scene or among the world's templates. Template objects
/// never receive lifecycle calls; <see cref="EngineObject.Instantiate(GameObject, Transform?)"/> copies them into the scene.
/// </remarks>
public sealed class GameObject : EngineObject
{
    internal readonly List<Component> components = new(4);
    private bool selfActive = true;

    /// <summary>Creates an active, empty object at the root of the current world's scene.</summary>
    public GameObject(string name = "GameObject") : this(World.CurrentOrThrow, name, inScene: true) { }

    /// <summary>Creates an active, empty object at the root of <paramref name="world"/>'s scene.</summary>
    public GameObject(World world, string name = "GameObject") : this(world, name, inScene: true) { }

    /// <param name="live">False while a copy is being built: it joins the scene inactive and is woken afterwards.</param>
    internal GameObject(World world, string name, bool inScene, bool live = true)
    {
        this.world = world;
        this.name = name;
        isTemplate = !inScene;
        transform = new Transform();
        transform.Attach(this);
        components.Add(transform);
        if (inScene)
        {
            world.scene.roots.Reserve();
            world.scene.AddRoot(this);
            activeInHierarchy = live;
        }
    }

    /// <summary>The world that owns this object.</summary>
    public World world { get; }

    /// <summary>The object's placement in the hierarchy.</summary>
    public Transform transform { get; }

    /// <summary>True for objects kept among the templates, out of the scene.</summary>
    public bool isTemplate { get; }

    /// <summary>The physics layer (0..31).</summary>
    public int layer { get; set; }

    /// <summary>The object's own active flag.</summary>
    public bool activeSelf => selfActive;

    /// <summary>True when this object and all its parents are active and it is in the scene.</summary>
    public bool activeInHierarchy { get; internal set; }

    /// <summary>The template this object was copied from, when it is a copy of one.</summary>
    public GameObject? sourceTemplate { get; internal set; }

    /// <summary>The resource path of the template file this object was loaded from (templates only).</summary>
    public string? resourcePath { get; internal set; }

    /// <summary>Switches the object on or off; children follow unless they are off themselves.</summary>
    public void SetActive(bool value)
    {
        if (selfActive == value)
            return;
        selfActive = value;
        if (isTemplate || isDestroyed)
            return;
        Transform? parent = transform.parent;
        bool shouldBeActive = value && (parent is null || parent.gameObject.activeInHierarchy);
        if (shouldBeActive != activeInHierarchy)
            world.lifecycle.Propagate(this, shouldBeActive);
    }

    internal void SetActiveSelfQuietly(bool value) => selfActive = value;

    /// <summary>The number of components, the transform included.</summary>
    public int componentCount => components.Count;

    /// <summary>The component at <paramref name="index"/> (0 is the transform).</summary>
    public Component GetComponentAt(int index) => components[index];

    /// <summary>Adds a new component of type <typeparamref name="T"/>; on an active scene object it wakes and enables at once.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)AttachNew(new T());

    /// <summary>Adds a new component of <paramref name="type"/>, which needs a public parameterless constructor.</summary>
    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform))
            throw new ArgumentException($"{type.Name} is not a component type that can be added.", nameof(type));
        return AttachNew((Component)Activator.CreateInstance(type)!);
    }

    internal Component AttachNew(Component component)
    {
        if (isDestroyed)
            throw new InvalidOperationException($"Cannot add {component.GetType().Name} to destroyed object '{name}'.");
        component.Attach(this);
        components.Add(component);
        if (!isTemplate && activeInHierarchy)
            world.lifecycle.Activate(component);
        return component;
    }

    internal void AttachQuietly(Component component)
    {
        component.Attach(this);
        components.Add(component);
    }

    internal void RemoveComponent(Component component) => components.Remove(component);

    /// <summary>The first component assignable to <typeparamref name="T"/>, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is T match && !components[i].isDestroyed)
                return match;
        }
        return null;
    }

    /// <summary>The first component assignable to <paramref name="type"/>, or null.</summary>
    public Component? GetComponent(Type type)
    {
        for (int i = 0; i < components.Count; i++)
        {
            if (type.IsInstanceOfType(components[i]) && !components[i].isDestroyed)
                return components[i];
        }
        return null;
    }

    /// <summary>Finds the first component assignable to <typeparamref name="T"/>.</summary>
    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>Appends every component assignable to <typeparamref name="T"/> to <paramref name="results"/>.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is T match && !components[i].isDestroyed)
                results.Add(match);
        }
    }

    /// <summary>The first matching component on this object or its descendants, depth first in child order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy && !isTemplate)
            return null;
        T? own = GetComponent<T>();
        if (own is not null)
            return own;
        Transform t = transform;
        for (int i = 0; i < t.childCount; i++)
        {
            T? found = t.GetChild(i).gameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
                return found;
        }
        return null;
    }

    /// <summary>Appends every matching component on this object and its descendants, depth first in child order.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy && !isTemplate)
            return;
        GetComponents(results);
        Transform t = transform;
        for (int i = 0; i < t.childCount; i++)
            t.GetChild(i).gameObject.GetComponentsInChildren(results, includeInactive);
    }

    /// <summary>The first matching component on this object or its ancestors.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (Transform? t = transform; t is not null; t = t.parent)
        {
            T? found = t.gameObject.GetComponent<T>();
            if (found is not null)
                return found;
        }
        return null;
    }
}
