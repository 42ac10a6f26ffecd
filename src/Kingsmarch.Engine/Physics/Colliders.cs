using System.Numerics;

namespace Kingsmarch.Engine;

/// <summary>Marks an object as one body: a ray or overlap that hits any collider below it reports this object.</summary>
public sealed class Rigidbody : Behaviour
{
    /// <summary>Moved by code, not by forces (the engine moves nothing by forces; kept for content).</summary>
    public bool isKinematic = true;

    // The colliders below look their body up again.
    protected override void OnEnable() => world.physics.bodyStamp++;

    protected override void OnDisable() => world.physics.bodyStamp++;
}

/// <summary>A physics shape on a scene object: solid, or a trigger that reports contacts. It follows its object's transform.</summary>
public abstract class Collider : Behaviour
{
    /// <summary>True: other colliders pass through it and contacts are reported as trigger enter and exit.</summary>
    public bool isTrigger;

    /// <summary>The shape's centre in the object's own space.</summary>
    public Vector3 center;

    internal int physicsId = -1;
    internal Bounds worldBounds;
    internal Shape syncedShape;
    internal int cellMinX, cellMinZ, cellMaxX, cellMaxZ;
    internal bool oversized;
    internal bool placed;
    internal int queryStamp;

    private Rigidbody? body;
    private int bodyStamp = -1;

    /// <summary>The rigid body this collider belongs to: the nearest one on its object or above it, or null.</summary>
    /// <remarks>
    /// Looked up once and kept until a transform changes parent or a body comes or goes in the world: every
    /// trigger pair asks for it, and the walk up an object's parents and components is long on a busy object.
    /// </remarks>
    public Rigidbody? attachedRigidbody
    {
        get
        {
            int stamp = world.physics.bodyStamp;
            if (bodyStamp != stamp)
            {
                body = gameObject.GetComponentInParent<Rigidbody>();
                bodyStamp = stamp;
            }
            return body;
        }
    }

    /// <summary>The collider's box in the world, as of the last physics sync.</summary>
    public Bounds bounds => worldBounds;

    protected override void OnEnable()
    {
        bodyStamp = -1;
        world.physics.Add(this);
    }

    protected override void OnDisable() => world.physics.Remove(this);

    /// <summary>The world shape, for the exact tests.</summary>
    internal abstract Shape GetShape();
}

/// <summary>A ball.</summary>
public class SphereCollider : Collider
{
    [ContentRange(0, 1000)]
    public float radius = 0.5f;

    internal override Shape GetShape()
    {
        Transform t = transform;
        Vector3 s = Vector3.Abs(t.lossyScale);
        return Shape.Sphere(t.TransformPoint(center), radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)));
    }

}

/// <summary>A box turned with its object.</summary>
public class BoxCollider : Collider
{
    [ContentRange(0, 10000)]
    public Vector3 size = Vector3.One;

    internal override Shape GetShape()
    {
        Transform t = transform;
        return Shape.Box(t.TransformPoint(center), t.rotation, Vector3.Abs(size * t.lossyScale) * 0.5f);
    }

}

/// <summary>A capsule: a segment along one local axis, swept by a radius. Height includes both caps.</summary>
public class CapsuleCollider : Collider
{
    [ContentRange(0, 1000)]
    public float radius = 0.5f;
    [ContentRange(0, 1000)]
    public float height = 2f;

    /// <summary>The local axis the capsule runs along: 0 = x, 1 = y, 2 = z.</summary>
    [ContentRange(0, 2)]
    public int direction = 1;

    internal override Shape GetShape()
    {
        Transform t = transform;
        Vector3 scale = Vector3.Abs(t.lossyScale);
        Vector3 axis = direction switch { 0 => Vector3.UnitX, 2 => Vector3.UnitZ, _ => Vector3.UnitY };
        float along = direction switch { 0 => scale.X, 2 => scale.Z, _ => scale.Y };
        float across = direction switch { 0 => MathF.Max(scale.Y, scale.Z), 2 => MathF.Max(scale.X, scale.Y), _ => MathF.Max(scale.X, scale.Z) };
        float r = radius * across;
        float half = MathF.Max(0f, height * along * 0.5f - r);
        Vector3 c = t.TransformPoint(center);
        Vector3 dir = Vector3.Transform(axis, t.rotation);
        return Shape.Capsule(c - dir * half, c + dir * half, r);
    }

}
