namespace Kingsmarch.Engine;

/// <summary>A drawable component that a <see cref="RenderList{T}"/> holds; the list keeps its slot in it.</summary>
public interface IRenderListed
{
    internal int renderSlot { get; set; }
}

/// <summary>An unordered set of enabled drawables with O(1) add and remove, read by index without allocating.</summary>
public sealed class RenderList<T> where T : class, IRenderListed
{
    private T[] items = new T[64];

    public int count { get; private set; }

    public T this[int index] => items[index];

    internal void Add(T item)
    {
        if (item.renderSlot >= 0)
            return;
        if (count == items.Length)
            Array.Resize(ref items, items.Length * 2);
        items[count] = item;
        item.renderSlot = count++;
    }

    internal void Remove(T item)
    {
        int slot = item.renderSlot;
        if (slot < 0)
            return;
        count--;
        T last = items[count];
        items[slot] = last;
        last.renderSlot = slot;
        items[count] = null!;
        item.renderSlot = -1;
    }
}

/// <summary>Everything the renderer draws, kept current as components are enabled and disabled.</summary>
public sealed class RenderRegistry
{
    public RenderList<MeshRenderer> meshes { get; } = new();
    public RenderList<SpriteRenderer> sprites { get; } = new();
    public RenderList<TextMesh3D> texts { get; } = new();
    public RenderList<BlobShadow> shadows { get; } = new();

    /// <summary>The light of the scene: the most recently enabled directional light, or null.</summary>
    public DirectionalLight? light { get; internal set; }
}
