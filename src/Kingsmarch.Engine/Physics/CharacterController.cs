using System.Numerics;

namespace Kingsmarch.Engine;

/// <summary>
/// A capsule that moves by code: it slides along solid colliders, falls with gravity and stays on the ground.
/// Its centre defaults to half its height, so the object's origin is at its feet.
/// </summary>
public sealed class CharacterController : CapsuleCollider
{
    /// <summary>How far below the capsule ground still counts as under it.</summary>
    public float skinWidth = 0.08f;

    /// <summary>How far the controller snaps down to the ground while walking (steps and slopes).</summary>
    public float stepOffset = 0.3f;

    private float verticalSpeed;
    private readonly RaycastHit[] groundHits = new RaycastHit[4];

    public CharacterController()
    {
        center = new Vector3(0f, 1f, 0f);
    }

    /// <summary>True when the last move ended standing on a solid collider.</summary>
    public bool isGrounded { get; private set; }

    /// <summary>The velocity of the last move, in units per second.</summary>
    public Vector3 velocity { get; private set; }

    /// <summary>Moves with a horizontal velocity (units per second; its y is ignored) for this frame, with gravity; true when grounded after.</summary>
    public bool SimpleMove(Vector3 speed)
    {
        float dt = world.clock.deltaTime;
        if (isGrounded)
            verticalSpeed = 0f;
        else
            verticalSpeed += world.physics.gravity.Y * dt;
        Move(new Vector3(speed.X * dt, verticalSpeed * dt, speed.Z * dt));
        return isGrounded;
    }

    /// <summary>Moves by <paramref name="motion"/>, sliding along solid colliders.</summary>
    public void Move(Vector3 motion)
    {
        float dt = world.clock.deltaTime;
        Vector3 start = transform.position;
        Vector3 offset = motion;
        Shape baseShape = GetShape();
        for (int iteration = 0; iteration < 4; iteration++)
        {
            var pusher = new Pusher { self = this, shape = Shift(baseShape, offset) };
            Bounds b = Geometry.BoundsOf(pusher.shape);
            world.physics.ForEachNearAfterSync(b.min, b.max, ref pusher);
            if (pusher.total == Vector3.Zero)
                break;
            offset += pusher.total;
        }

        // Ground: look just below the bottom of the capsule.
        Shape moved = Shift(baseShape, offset);
        Vector3 bottom = moved.a.Y < moved.b.Y ? moved.a : moved.b;
        float probe = moved.radius + skinWidth + (motion.Y <= 0f ? stepOffset : 0f);
        isGrounded = false;
        // Our own capsule may still stand in the physics world where it was at the last sync: skip it.
        int n = world.physics.RaycastNonAlloc(bottom, -Vector3.UnitY, groundHits, probe, PhysicsWorld.DefaultRaycastLayers, QueryTriggerInteraction.Ignore);
        int ground = -1;
        for (int i = 0; i < n && ground < 0; i++)
        {
            if (groundHits[i].collider != this && groundHits[i].collider.gameObject != gameObject)
                ground = i;
        }
        if (ground >= 0)
        {
            RaycastHit hit = groundHits[ground];
            float gap = hit.distance - moved.radius;
            if (gap <= skinWidth || verticalSpeed <= 0f)
            {
                offset.Y -= MathF.Max(0f, gap);
                isGrounded = true;
            }
        }
        transform.position = start + offset;
        velocity = dt > 0f ? offset / dt : Vector3.Zero;
    }

    private static Shape Shift(in Shape s, Vector3 d) => Shape.Capsule(s.a + d, s.b + d, s.radius);

    private struct Pusher : IColliderVisitor
    {
        public CharacterController self;
        public Shape shape;
        public Vector3 total;

        public bool Visit(Collider c)
        {
            if (c == self || c.isTrigger || c.gameObject == self.gameObject)
                return true;
            if (Geometry.CapsulePenetration(shape, c.syncedShape, out Vector3 push))
                total += push;
            return true;
        }
    }
}
