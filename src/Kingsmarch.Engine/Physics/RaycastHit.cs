using System.Numerics;

namespace Kingsmarch.Engine;

/// <summary>Whether a query hits trigger colliders.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>Follow <see cref="PhysicsWorld.queriesHitTriggers"/> (true unless changed).</summary>
    UseGlobal,

    /// <summary>Skip triggers.</summary>
    Ignore,

    /// <summary>Hit triggers too.</summary>
    Collide,
}

/// <summary>Where a ray hit a collider.</summary>
public struct RaycastHit
{
    public Vector3 point;
    public Vector3 normal;
    public float distance;
    public Collider collider;

    /// <summary>The rigid body the collider belongs to, or null.</summary>
    public readonly Rigidbody? rigidbody => collider?.attachedRigidbody;

    /// <summary>The hit's object: the rigid body's when there is one, else the collider's.</summary>
    public readonly Transform transform => rigidbody is { } body ? body.transform : collider.transform;
}
