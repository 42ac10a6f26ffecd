namespace Kingsmarch.Engine;

/// <summary>The live scene of a world: its root objects in sibling order.</summary>
public sealed class Scene
{
    internal readonly SiblingList roots = new();
    private readonly World world;

    internal Scene(World world) => this.world = world;

    /// <summary>The number of root objects.</summary>
    public int rootCount => roots.Count;

    /// <summary>The root object at <paramref name="index"/> in sibling order.</summary>
    public GameObject GetRoot(int index) => roots[index].gameObject;

    internal void AddRoot(GameObject go) => roots.Add(go.transform);

    /// <summary>Appends every active, enabled component of type <typeparamref name="T"/> (plain components: on active objects), in hierarchy order.</summary>
    public void FindAll<T>(List<T> results) where T : class
    {
        for (int i = 0; i < roots.Count; i++)
            Collect(roots[i], results);
    }

    /// <summary>Every active, enabled component of type <typeparamref name="T"/> in the scene, in hierarchy order.</summary>
    public List<T> FindAll<T>() where T : class
    {
        var results = new List<T>();
        FindAll(results);
        return results;
    }

    /// <summary>The first active, enabled component of type <typeparamref name="T"/> in hierarchy order, or null.</summary>
    public T? FindFirst<T>() where T : class
    {
        for (int i = 0; i < roots.Count; i++)
        {
            T? found = First<T>(roots[i]);
            if (found is not null)
                return found;
        }
        return null;
    }

    /// <summary>The first root object with the given name, or null.</summary>
    public GameObject? FindRoot(string name)
    {
        for (int i = 0; i < roots.Count; i++)
        {
            if (roots[i].gameObject.name == name && !roots[i].isDestroyed)
                return roots[i].gameObject;
        }
        return null;
    }

    private static void Collect<T>(Transform t, List<T> results) where T : class
    {
        GameObject go = t.gameObject;
        if (!go.activeInHierarchy || go.isDestroyed)
            return;
        for (int i = 0; i < go.components.Count; i++)
        {
            if (go.components[i] is T match && go.components[i].isActiveAndEnabled)
                results.Add(match);
        }
        for (int i = 0; i < t.childCount; i++)
            Collect(t.GetChild(i), results);
    }

    private static T? First<T>(Transform t) where T : class
    {
        GameObject go = t.gameObject;
        if (!go.activeInHierarchy || go.isDestroyed)
            return null;
        for (int i = 0; i < go.components.Count; i++)
        {
            if (go.components[i] is T match && go.components[i].isActiveAndEnabled)
                return match;
        }
        for (int i = 0; i < t.childCount; i++)
        {
            T? found = First<T>(t.GetChild(i));
            if (found is not null)
                return found;
        }
        return null;
    }

    /// <summary>Destroys every scene object now, calling <c>OnDisable</c> and <c>OnDestroy</c> as usual.</summary>
    public void DestroyAllImmediate()
    {
        while (roots.Count > 0)
            world.lifecycle.DestroyImmediate(roots[roots.Count - 1].gameObject);
    }
}
