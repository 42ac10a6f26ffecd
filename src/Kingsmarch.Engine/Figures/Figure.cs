using System.Numerics;

namespace Kingsmarch.Engine;

/// <summary>
/// A model drawn from shared figure data: the parts below this object in its template, held as one small
/// array of poses, materials and shown flags per copy instead of a scene object per part. Clips of an
/// animator on the same object pose the parts by path; the renderer draws them instanced.
/// </summary>
public sealed class Figure : Behaviour, ISlotted, IPrepareAhead
{
    /// <summary>The parts, made once when the template is read and shared by every copy.</summary>
    public FigureDefinition? definition;

    int ISlotted.slot { get; set; } = -1;

    private struct PartState
    {
        public Vector3 position;
        public Quaternion rotation;
        public Vector3 scale;
        public Material? material;
        public bool shown;
        public bool ownsMaterial;
    }

    private PartState[] parts = [];
    private FigurePart?[] handles = [];
    // Most figures carry no socket: the list is made by the first.
    private List<FigureSocket>? sockets;

    // Parts that content referred to while the template was being read, before the definition existed.
    private List<FigurePart>? pending;

    public int partCount => definition?.partCount ?? 0;

    protected override void OnEnable() => world.rendering.figures.Add(this);

    /// <summary>Makes the copy's part array now rather than on first use.</summary>
    public void PrepareAhead() => State();

    protected override void OnDisable() => world.rendering.figures.Remove(this);

    protected override void Awake() => world.rendering.figures.Reserve();

    protected override void OnDestroy() => world.rendering.figures.Release();

    /// <summary>The index of the part at a path of part names ("Body/Arm"), or -1.</summary>
    public int IndexOf(string path) => definition?.IndexOf(path) ?? -1;

    /// <summary>The part at <paramref name="index"/>, as fields and game code hold it; the same object every time.</summary>
    public FigurePart Part(int index)
    {
        if (definition is not null && (uint)index >= (uint)definition.partCount)
            throw new ArgumentOutOfRangeException(nameof(index), $"'{name}' has {definition.partCount} parts");
        if (handles.Length <= index)
            Array.Resize(ref handles, Math.Max(index + 1, definition?.partCount ?? 0));
        return handles[index] ??= new FigurePart(this, index, "");
    }

    /// <summary>The part at a path of part names, or null.</summary>
    public FigurePart? Find(string path)
    {
        int i = IndexOf(path);
        return i < 0 ? null : Part(i);
    }

    /// <summary>While a template is read: a part by path that <see cref="Collapse"/> gives its index later.</summary>
    internal FigurePart PendingPart(string path)
    {
        pending ??= new List<FigurePart>();
        foreach (FigurePart p in pending)
        {
            if (p.path == path)
                return p;
        }
        var part = new FigurePart(this, -1, path);
        pending.Add(part);
        return part;
    }

    /// <summary>Sets the definition read from the template and hands the pending parts their indices.</summary>
    internal void Collapse(FigureDefinition made)
    {
        definition = made;
        handles = new FigurePart?[made.partCount];
        if (pending is null)
            return;
        foreach (FigurePart p in pending)
        {
            p.index = made.IndexOf(p.path);
            handles[p.index] = p;
        }
        pending = null;
    }

    private PartState[] State()
    {
        if (parts.Length == 0 && definition is { partCount: > 0 } d)
        {
            parts = new PartState[d.partCount];
            for (int i = 0; i < parts.Length; i++)
                ResetPart(i, d);
        }
        return parts;
    }

    private void ResetPart(int i, FigureDefinition d)
    {
        ref readonly FigurePartInfo info = ref d[i];
        parts[i] = new PartState
        {
            position = info.position,
            rotation = info.rotation,
            scale = info.scale,
            material = info.material,
            shown = info.active,
        };
    }

    /// <summary>Puts every part back in its rest pose; materials and shown parts stay as they are.</summary>
    public void ResetPose()
    {
        if (definition is null)
            return;
        State();
        for (int i = 0; i < parts.Length; i++)
        {
            ref readonly FigurePartInfo info = ref definition[i];
            parts[i].position = info.position;
            parts[i].rotation = info.rotation;
            parts[i].scale = info.scale;
        }
    }

    public Vector3 GetLocalPosition(int part) => State()[part].position;

    public void SetLocalPosition(int part, Vector3 value) => State()[part].position = value;

    public Quaternion GetLocalRotation(int part) => State()[part].rotation;

    public void SetLocalRotation(int part, Quaternion value) => State()[part].rotation = value;

    public Vector3 GetLocalScale(int part) => State()[part].scale;

    public void SetLocalScale(int part, Vector3 value) => State()[part].scale = value;

    public bool IsShownSelf(int part) => State()[part].shown;

    public void SetShown(int part, bool shown) => State()[part].shown = shown;

    public Material? GetMaterial(int part) => State()[part].material;

    internal void SetMaterial(int part, Material? material, bool owned)
    {
        ref PartState s = ref State()[part];
        s.material = material;
        s.ownsMaterial = owned;
    }

    internal Material OwnMaterial(int part)
    {
        ref PartState s = ref State()[part];
        if (!s.ownsMaterial)
        {
            s.material = s.material?.Clone() ?? new Material($"{name} part material");
            s.ownsMaterial = true;
        }
        return s.material!;
    }

    /// <summary>Whether the part and every part above it are shown.</summary>
    public bool IsShown(int part)
    {
        PartState[] s = State();
        for (int i = part; i >= 0; i = definition![i].parent)
        {
            if (!s[i].shown)
                return false;
        }
        return true;
    }

    private Matrix4x4 Local(int i)
    {
        ref readonly PartState s = ref parts[i];
        Matrix4x4 m = Matrix4x4.CreateScale(s.scale) * Matrix4x4.CreateFromQuaternion(s.rotation);
        m.Translation = s.position;
        return m;
    }

    /// <summary>The matrix from a part's space to the world (row vectors).</summary>
    public Matrix4x4 PartToWorld(int part) => PartToFigure(part) * transform.localToWorldMatrix;

    /// <summary>The matrix from a part's space to the figure's object (row vectors).</summary>
    public Matrix4x4 PartToFigure(int part)
    {
        State();
        Matrix4x4 m = Matrix4x4.Identity;
        for (int i = part; i >= 0; i = definition![i].parent)
            m *= Local(i);
        return m;
    }

    /// <summary>A part's rotation and scale relative to the figure's object, composed as transforms compose them.</summary>
    public (Quaternion rotation, Vector3 scale) PartRotationAndScale(int part)
    {
        PartState[] s = State();
        Quaternion rotation = Quaternion.Identity;
        Vector3 scale = Vector3.One;
        // Walked from the part up; each parent's turn goes in front, as parent * local.
        for (int i = part; i >= 0; i = definition![i].parent)
        {
            rotation = Quaternion.Normalize(s[i].rotation * rotation);
            scale = s[i].scale * scale;
        }
        return (rotation, scale);
    }

    internal void AddSocket(FigureSocket socket)
    {
        sockets ??= new List<FigureSocket>(2);
        if (!sockets.Contains(socket))
            sockets.Add(socket);
    }

    internal void RemoveSocket(FigureSocket socket) => sockets?.Remove(socket);

    /// <summary>Moves the scene objects riding on parts onto the parts' current poses (the animator does this after each clip sample).</summary>
    public void PoseSockets()
    {
        if (sockets is null)
            return;
        for (int i = 0; i < sockets.Count; i++)
            sockets[i].Follow();
    }

    /// <summary>
    /// Writes every part's world matrix, and whether it is drawn (shown with all its parents, and has a mesh),
    /// into the caller's buffers, which must hold <see cref="partCount"/> entries.
    /// </summary>
    public void WriteWorldMatrices(Span<Matrix4x4> world, Span<bool> drawn)
    {
        FigureDefinition? d = definition;
        if (d is null)
            return;
        PartState[] s = State();
        Matrix4x4 root = transform.localToWorldMatrix;
        // First pass: "drawn" means shown with all its parents; a part without a mesh then draws nothing.
        for (int i = 0; i < s.Length; i++)
        {
            int parent = d[i].parent;
            world[i] = Local(i) * (parent < 0 ? root : world[parent]);
            drawn[i] = s[i].shown && (parent < 0 || drawn[parent]);
        }
        for (int i = 0; i < s.Length; i++)
            drawn[i] &= d[i].mesh is not null;
    }
}
