using System.Numerics;

namespace Kingsmarch.Engine;

/// <summary>Position, rotation and scale of a scene object, and its place among its parent's children.</summary>
/// <remarks>
/// Local values are the truth; world values are cached and recomputed on demand after a change
/// anywhere above. Rotation composes as parent * local; scale is applied before rotation.
/// </remarks>
public sealed class Transform : Component
{
    private Vector3 localPos;
    private Quaternion localRot = Quaternion.Identity;
    private Vector3 localScl = Vector3.One;
    private Transform? parentTransform;
    private readonly SiblingList children = new();

    private bool worldDirty = true;
    private bool inverseDirty = true;
    private Matrix4x4 localToWorld = Matrix4x4.Identity;
    private Matrix4x4 worldToLocal = Matrix4x4.Identity;
    private Quaternion worldRot = Quaternion.Identity;

    internal Transform() { }

    /// <summary>The parent transform, or null at the root. Setting it keeps the world placement.</summary>
    public Transform? parent
    {
        get => parentTransform;
        set => SetParent(value, worldPositionStays: true);
    }

    /// <summary>The topmost ancestor (this transform at the root).</summary>
    public Transform root
    {
        get
        {
            Transform t = this;
            while (t.parentTransform is not null)
                t = t.parentTransform;
            return t;
        }
    }

    /// <summary>The number of direct children.</summary>
    public int childCount => children.Count;

    /// <summary>The direct child at <paramref name="index"/> in sibling order.</summary>
    public Transform GetChild(int index) => children[index];

    /// <summary>
    /// Makes room ahead among the children for one more, so that gaining it later never grows the list (a pool
    /// keeps room for every copy it made: all of them may be parked under it at once, as a battle's dead are).
    /// </summary>
    public void ReserveChild() => children.Reserve();

    /// <summary>Gives back the room one <see cref="ReserveChild"/> made.</summary>
    public void ReleaseChild() => children.Release();

    public Vector3 localPosition
    {
        get => localPos;
        set { localPos = value; MarkDirty(); }
    }

    public Quaternion localRotation
    {
        get => localRot;
        set { localRot = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 localScale
    {
        get => localScl;
        set { localScl = value; MarkDirty(); }
    }

    /// <summary>Local rotation as Euler angles in degrees (z, then x, then y).</summary>
    public Vector3 localEulerAngles
    {
        get => MathEx.ToEuler(localRot);
        set => localRotation = MathEx.Euler(value);
    }

    /// <summary>World position.</summary>
    public Vector3 position
    {
        get { Refresh(); return localToWorld.Translation; }
        set
        {
            localPos = parentTransform is null ? value : parentTransform.InverseTransformPoint(value);
            MarkDirty();
        }
    }

    /// <summary>World rotation.</summary>
    public Quaternion rotation
    {
        get { Refresh(); return worldRot; }
        set
        {
            localRot = parentTransform is null
                ? Quaternion.Normalize(value)
                : Quaternion.Normalize(Quaternion.Inverse(parentTransform.rotation) * value);
            MarkDirty();
        }
    }

    /// <summary>World rotation as Euler angles in degrees.</summary>
    public Vector3 eulerAngles
    {
        get => MathEx.ToEuler(rotation);
        set => rotation = MathEx.Euler(value);
    }

    /// <summary>The product of the scales down the chain (exact without rotated non-uniform parents).</summary>
    public Vector3 lossyScale => parentTransform is null ? localScl : parentTransform.lossyScale * localScl;

    /// <summary>The object's forward direction (+z) in the world.</summary>
    public Vector3 forward
    {
        get => Vector3.Transform(Vector3.UnitZ, rotation);
        set => rotation = MathEx.LookRotation(value);
    }

    /// <summary>The object's right direction (+x) in the world.</summary>
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);

    /// <summary>The object's up direction (+y) in the world.</summary>
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    /// <summary>The matrix from this object's space to the world (row vectors).</summary>
    public Matrix4x4 localToWorldMatrix
    {
        get { Refresh(); return localToWorld; }
    }

    /// <summary>The matrix from the world to this object's space (row vectors).</summary>
    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            Refresh();
            if (inverseDirty)
            {
                if (!Matrix4x4.Invert(localToWorld, out worldToLocal))
                    worldToLocal = Matrix4x4.Identity;
                inverseDirty = false;
            }
            return worldToLocal;
        }
    }

    public void SetPositionAndRotation(Vector3 worldPosition, Quaternion worldRotation)
    {
        position = worldPosition;
        rotation = worldRotation;
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        localPos = position;
        localRot = Quaternion.Normalize(rotation);
        MarkDirty();
    }

    public Vector3 TransformPoint(Vector3 point) => Vector3.Transform(point, localToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 point) => Vector3.Transform(point, worldToLocalMatrix);

    /// <summary>Rotates a direction from local to world space (no scale).</summary>
    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, rotation);

    /// <summary>Rotates a direction from world to local space (no scale).</summary>
    public Vector3 InverseTransformDirection(Vector3 direction) => Vector3.Transform(direction, Quaternion.Inverse(rotation));

    /// <summary>Moves by <paramref name="offset"/> in world space.</summary>
    public void Translate(Vector3 offset) => position += offset;

    /// <summary>Turns by Euler angles in degrees about the object's own axes.</summary>
    public void Rotate(Vector3 eulerDegrees) => localRotation = localRot * MathEx.Euler(eulerDegrees);

    /// <summary>Turns the object so its forward points at <paramref name="worldPoint"/>.</summary>
    public void LookAt(Vector3 worldPoint) => forward = worldPoint - position;

    /// <summary>True when <paramref name="ancestor"/> is this transform or above it.</summary>
    public bool IsChildOf(Transform ancestor)
    {
        for (Transform? t = this; t is not null; t = t.parentTransform)
        {
            if (t == ancestor)
                return true;
        }
        return false;
    }

    /// <summary>Finds a descendant by a "/"-separated path of child names (first match in child order).</summary>
    public Transform? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        Transform? current = this;
        foreach (string part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            if (part == ".")
                continue;
            current = current.FindChild(part);
            if (current is null)
                return null;
        }
        return current;
    }

    /// <summary>The first direct child with the given name.</summary>
    public Transform? FindChild(string childName)
    {
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i].gameObject.name == childName)
                return children[i];
        }
        return null;
    }

    /// <summary>The index among the parent's children (or among the scene's roots).</summary>
    public int GetSiblingIndex() => Siblings()?.IndexOf(this) ?? 0;

    /// <summary>Moves this transform to <paramref name="index"/> among its siblings (clamped).</summary>
    public void SetSiblingIndex(int index)
    {
        SiblingList? list = Siblings();
        if (list is null)
            return;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    private SiblingList? Siblings()
    {
        if (parentTransform is not null)
            return parentTransform.children;
        GameObject go = gameObject;
        return go.isTemplate ? null : go.world.scene.roots;
    }

    /// <summary>Moves this transform under <paramref name="newParent"/> (null = scene root), last among its siblings.</summary>
    /// <param name="newParent">The new parent, in the same world and on the same side (scene or templates).</param>
    /// <param name="worldPositionStays">Keep the world placement (true) or the local values (false).</param>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parentTransform)
            return;
        GameObject go = gameObject;
        if (newParent is not null)
        {
            GameObject other = newParent.gameObject;
            if (other.world != go.world || other.isTemplate != go.isTemplate)
                throw new InvalidOperationException($"Cannot parent '{go.name}' under '{other.name}': they belong to different worlds or to scene and templates.");
            if (newParent.IsChildOf(this))
                throw new InvalidOperationException($"Cannot parent '{go.name}' under its own descendant '{other.name}'.");
        }
        Vector3 worldPos = default, worldScale = default;
        Quaternion worldRotation = default;
        if (worldPositionStays)
        {
            worldPos = position;
            worldRotation = rotation;
            worldScale = lossyScale;
        }

        if (parentTransform is not null)
            parentTransform.children.Remove(this);
        else if (!go.isTemplate)
            go.world.scene.roots.Remove(this);

        parentTransform = newParent;
        go.world.physics.bodyStamp++;
        if (newParent is not null)
            newParent.children.Add(this);
        else if (!go.isTemplate)
            go.world.scene.roots.Add(this);

        if (worldPositionStays)
        {
            localPos = newParent is null ? worldPos : newParent.InverseTransformPoint(worldPos);
            localRot = newParent is null ? worldRotation : Quaternion.Normalize(Quaternion.Inverse(newParent.rotation) * worldRotation);
            Vector3 ps = newParent?.lossyScale ?? Vector3.One;
            localScl = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }
        MarkDirty();

        if (!go.isTemplate && !go.isDestroyed)
        {
            bool shouldBeActive = go.activeSelf && (newParent is null || newParent.gameObject.activeInHierarchy);
            if (shouldBeActive != go.activeInHierarchy)
                go.world.lifecycle.Propagate(go, shouldBeActive);
        }
    }

    private static float Div(float a, float b) => b == 0f ? a : a / b;

    /// <summary>Moves a transform under a parent on the same side without lifecycle calls (copies under construction).</summary>
    internal void ReparentQuietly(Transform newParent)
    {
        DetachQuietly();
        parentTransform = newParent;
        gameObject.world.physics.bodyStamp++;
        newParent.children.Add(this);
        MarkDirty();
    }

    internal void DetachQuietly()
    {
        if (parentTransform is not null)
            parentTransform.children.Remove(this);
        else if (!gameObject.isTemplate)
            gameObject.world.scene.roots.Remove(this);
        parentTransform = null;
        gameObject.world.physics.bodyStamp++;
        MarkDirty();
    }

    private void MarkDirty()
    {
        // A dirty transform always has dirty descendants, so an already dirty one stops the walk.
        if (worldDirty)
            return;
        worldDirty = true;
        inverseDirty = true;
        for (int i = 0; i < children.Count; i++)
            children[i].MarkDirty();
    }

    private void Refresh()
    {
        if (!worldDirty)
            return;
        Matrix4x4 local = Matrix4x4.CreateScale(localScl) * Matrix4x4.CreateFromQuaternion(localRot);
        local.Translation = localPos;
        if (parentTransform is null)
        {
            localToWorld = local;
            worldRot = localRot;
        }
        else
        {
            localToWorld = local * parentTransform.localToWorldMatrix;
            worldRot = Quaternion.Normalize(parentTransform.rotation * localRot);
        }
        worldDirty = false;
        inverseDirty = true;
    }
}
