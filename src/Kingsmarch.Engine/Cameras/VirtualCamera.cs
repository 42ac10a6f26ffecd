using System.Numerics;

namespace Kingsmarch.Engine;

/// <summary>
/// A camera placement the camera brain can show: it follows a target at an offset with damping and looks at
/// its look-at target (or the follow target). Switching cameras means activating one camera's object.
/// </summary>
/// <remarks>Follows in real time, so a paused game still eases the camera into place.</remarks>
public sealed class VirtualCamera : Behaviour
{
    /// <summary>The target the camera keeps its offset from; null: it stays where its transform is.</summary>
    public Transform? follow;

    /// <summary>The target the camera looks at; null: the follow target, or its own forward when neither is set.</summary>
    public Transform? lookAt;

    /// <summary>The camera's position relative to the follow target, in world axes.</summary>
    public Vector3 followOffset = new(0f, 10f, 12f);

    /// <summary>Added to the looked-at target's position, so the camera can look ahead of it.</summary>
    public Vector3 lookAtOffset;

    /// <summary>Seconds for the camera to cover most of the way to its place (0: it sits on its place every frame).</summary>
    [ContentRange(0, 10)]
    public float damping = 0.25f;

    /// <summary>Vertical field of view in degrees.</summary>
    [ContentRange(1, 179)]
    public float fieldOfView = 40f;

    internal long activationStamp;
    private bool placed;

    /// <summary>The rotation the camera shows.</summary>
    public Quaternion viewRotation { get; private set; } = Quaternion.Identity;

    protected override void OnEnable()
    {
        world.cameras.Register(this);
        placed = false;
    }

    protected override void OnDisable() => world.cameras.Unregister(this);

    /// <summary>Tells the camera its follow target jumped by <paramref name="delta"/>, so it jumps along instead of gliding.</summary>
    public void OnTargetObjectWarped(Transform target, Vector3 delta)
    {
        if (target == follow)
            transform.position += delta;
    }

    /// <summary>Moves the camera towards its place; the brain calls it once a frame.</summary>
    internal void Follow(float realDelta)
    {
        if (follow is not null && !follow.isDestroyed)
        {
            Vector3 goal = follow.position + followOffset;
            if (!placed || damping <= 0f)
                transform.position = goal;
            else
                transform.position = Vector3.Lerp(transform.position, goal, 1f - MathF.Exp(-realDelta * 3f / damping));
        }
        placed = true;
        Transform? aim = lookAt ?? follow;
        Vector3 aimAt = aim is null || aim.isDestroyed ? default : aim.position + lookAtOffset;
        viewRotation = aim is not null && !aim.isDestroyed && Vector3.DistanceSquared(aimAt, transform.position) > 1e-8f
            ? MathEx.LookRotation(aimAt - transform.position)
            : transform.rotation;
    }
}
