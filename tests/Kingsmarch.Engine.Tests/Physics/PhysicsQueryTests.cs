/*
 * Pins down what ray casts and sphere overlaps report about colliders: which are found, in what
 * order, at what distance and in which pose. Each test places its colliders through the generic
 * Body helper in a world of its own and then queries the physics world directly, often without
 * stepping the host first. Colliders that are new, enabled or disabled show up in the next query,
 * whereas one moved after it has been queried needs SyncTransforms or a frame.
 */
using System.Numerics;
using Kingsmarch.Engine.Tests.Support;

namespace Kingsmarch.Engine.Tests.Physics;

public sealed class PhysicsQueryTests : IDisposable
{
    private readonly HeadlessHost host = TestWorld.Create();

    public void Dispose() => host.Dispose();

    private PhysicsWorld Physics => host.world.physics;

    /// <summary>
    /// The caller may still set size, radius or rotation on the returned collider. Such changes
    /// count as long as they come before the first query, as the turned boxes below rely on.
    /// </summary>
    private T Body<T>(string name, Vector3 at, string layer = "Default") where T : Collider, new()
    {
        var go = new GameObject(host.world, name);
        go.transform.position = at;
        go.layer = Layers.NameToLayer(layer);
        return go.AddComponent<T>();
    }

    /// <summary>
    /// Coordinates that are huge, infinite or not a number must neither hang the step nor spoil
    /// queries elsewhere. A structure that visited each cell covered by a box 1e9 wide would in
    /// practice not finish.
    /// </summary>
    [Theory]
    [InlineData(1e10f)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NaN)]
    public void Colliders_at_any_coordinate_are_placed_and_queried_in_bounded_time(float far)
    {
        var wall = Body<BoxCollider>("Far", new Vector3(far, 0f, 0f));
        wall.size = new Vector3(2f, 2f, 2f);
        Body<SphereCollider>("Near", Vector3.Zero).radius = 0.5f;
        var huge = Body<BoxCollider>("Huge", new Vector3(0f, 0f, 20f));
        huge.size = new Vector3(1e9f, 1f, 1f);
        var hits = new Collider[8];

        host.Step();

        // Take cuts the buffer to the returned count, because entries past it need not belong to
        // this query. The wide wall spans z from 19.5 to 20.5 and so stays clear of the unit
        // sphere at the origin.
        Assert.Equal(["Near"], hits.Take(Physics.OverlapSphereNonAlloc(Vector3.Zero, 1f, hits)).Select(c => c.name));
        // A query box as wide as the world still ends, and finds the wide wall.
        Assert.Contains("Huge", hits.Take(Physics.OverlapSphereNonAlloc(new Vector3(0f, 0f, 20f), 1e7f, hits)).Select(c => c.name));
    }

    /// <summary>
    /// Thirty spheres stand in a row from z = -2 to -31, all within the ray's 100, but the buffer
    /// holds 20. The result must be S0 to S19 sorted by distance, not whichever 20 were met first.
    /// </summary>
    [Fact]
    public void A_ray_buffer_keeps_the_nearest_hits_in_order_when_more_colliders_lie_on_the_ray()
    {
        for (int i = 0; i < 30; i++)
            Body<SphereCollider>($"S{i}", new Vector3(0, 0, -2 - i)).radius = 0.3f;
        var buffer = new RaycastHit[20];

        int n = Physics.RaycastNonAlloc(Vector3.Zero, -Vector3.UnitZ, buffer, 100f);

        Assert.Equal(20, n);
        Assert.Equal(Enumerable.Range(0, 20).Select(i => $"S{i}"), buffer.Select(h => h.collider.name));
        // The first sphere's centre is 2 away and its radius is 0.3, so its surface is met at 1.7
        // with the normal pointing back at the origin. The last ray, 1.5 long, ends short of it.
        Assert.Equal(1.7f, buffer[0].distance, 4);
        Assert.True(Vector3.Distance(new Vector3(0, 0, -1.7f), buffer[0].point) < 1e-4f);
        Assert.True(Vector3.Distance(Vector3.UnitZ, buffer[0].normal) < 1e-4f);
        Assert.Equal(0, Physics.RaycastNonAlloc(Vector3.Zero, -Vector3.UnitZ, buffer, 1.5f));
    }

    /// <summary>
    /// Peels the targets off one at a time: the Ground sphere at 3 is nearest, masking out its
    /// layer leaves the trigger at 5, and ignoring triggers leaves the box at 10. The capsule
    /// around the origin is not reported at all, since the rays start inside it.
    /// </summary>
    [Fact]
    public void The_closest_hit_respects_shape_layers_triggers_and_a_start_inside()
    {
        BoxCollider box = Body<BoxCollider>("Box", new Vector3(0, 0, -10));
        box.transform.localEulerAngles = new Vector3(0, 45, 0);
        SphereCollider trigger = Body<SphereCollider>("Trigger", new Vector3(0, 0, -5));
        trigger.isTrigger = true;
        Body<CapsuleCollider>("Around", Vector3.Zero);
        Body<SphereCollider>("Ground", new Vector3(0, 0, -3), "Ground");

        Assert.True(Physics.Raycast(Vector3.Zero, -Vector3.UnitZ, out RaycastHit first, 50f));
        Assert.Equal("Ground", first.collider.name);
        Assert.True(Physics.Raycast(Vector3.Zero, -Vector3.UnitZ, out RaycastHit noGround, 50f, ~Layers.GetMask("Ground")));
        Assert.Same(trigger, noGround.collider);
        Assert.True(Physics.Raycast(Vector3.Zero, -Vector3.UnitZ, out RaycastHit solid, 50f, ~Layers.GetMask("Ground"), QueryTriggerInteraction.Ignore));
        Assert.Same(box, solid.collider);
        // Turned by 45 degrees, the unit box points an edge at the ray. That edge is half a
        // diagonal, 0.707, from the centre, giving 9.293 instead of the 9.5 a flat face would
        // give.
        Assert.Equal(10f - MathF.Sqrt(0.5f), solid.distance, 3);
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 50f));
    }

    /// <summary>
    /// A hit carries two transforms: the collider's own, and that of the rigid body it belongs to,
    /// here the parent.
    /// </summary>
    [Fact]
    public void A_hit_reports_the_rigid_bodys_object()
    {
        var unit = new GameObject(host.world, "Unit");
        unit.AddComponent<Rigidbody>();
        var part = new GameObject(host.world, "Shield");
        part.transform.SetParent(unit.transform);
        part.transform.position = new Vector3(0, 0, -4);
        part.AddComponent<BoxCollider>();

        Assert.True(Physics.Raycast(Vector3.Zero, -Vector3.UnitZ, out RaycastHit hit, 10f));

        Assert.Same(part.transform, hit.collider.transform);
        Assert.Same(unit.transform, hit.transform);

        // The body is kept between look-ups, and follows a move to another body, a body added and one removed.
        var other = new GameObject(host.world, "Other");
        Rigidbody otherBody = other.AddComponent<Rigidbody>();
        var shield = part.GetComponent<BoxCollider>()!;
        // The shield's body is the nearest one from its own object upwards. It goes from the old
        // parent to the new one, then to a body on the shield itself, and back to the parent's
        // once that is destroyed and a frame has run.
        part.transform.SetParent(other.transform);
        Assert.Same(otherBody, shield.attachedRigidbody);
        Rigidbody own = part.AddComponent<Rigidbody>();
        Assert.Same(own, shield.attachedRigidbody);
        EngineObject.Destroy(own);
        host.Step();
        Assert.Same(otherBody, shield.attachedRigidbody);
    }

    [Fact]
    public void Sphere_overlaps_test_exact_shapes_and_list_colliders_in_a_stable_order()
    {
        BoxCollider turned = Body<BoxCollider>("Turned", new Vector3(2, 0, 0));
        turned.transform.localEulerAngles = new Vector3(0, 45, 0);
        CapsuleCollider lying = Body<CapsuleCollider>("Lying", new Vector3(0, 0, 3));
        lying.direction = 0;
        lying.height = 4f;
        lying.radius = 0.2f;
        Body<SphereCollider>("Far", new Vector3(30, 0, 0));
        SphereCollider near = Body<SphereCollider>("Near", new Vector3(-1, 0, 0));

        // The turned box's corner reaches 2 - 0.707 = 1.29 towards the centre; its face would reach 1.5.
        Assert.Equal(["Near"], Physics.OverlapSphere(Vector3.Zero, 1.25f).Select(c => c.name));
        // Near is closer to the centre but comes second, so the order is not by distance; it
        // matches the order in which the two were added.
        Assert.Equal(["Turned", "Near"], Physics.OverlapSphere(Vector3.Zero, 1.35f).Select(c => c.name));
        var buffer = new Collider[1];
        // Direction 0 lays the capsule along x, reaching about 2 either way. An upright one of
        // radius 0.2 would be 1.3 from this query point and be missed by the 0.25 sphere.
        Assert.Equal(1, Physics.OverlapSphereNonAlloc(new Vector3(1.5f, 0, 3), 0.25f, buffer));
        Assert.Same(lying, buffer[0]);
        Assert.NotNull(near);
    }

    [Fact]
    public void A_moved_collider_is_found_after_a_sync_and_by_the_next_frame()
    {
        SphereCollider s = Body<SphereCollider>("Mover", new Vector3(50, 0, 0));
        // This query has to come before the move. It makes the world take in the collider at x =
        // 50, so the next one shows that a later move goes unseen until a sync.
        Assert.Empty(Physics.OverlapSphere(Vector3.Zero, 1f));

        s.transform.position = Vector3.Zero;
        Assert.Empty(Physics.OverlapSphere(Vector3.Zero, 1f));
        Physics.SyncTransforms();
        Assert.Single(Physics.OverlapSphere(Vector3.Zero, 1f));

        s.transform.position = new Vector3(-80, 0, 0);
        host.Step();
        Assert.Single(Physics.OverlapSphere(new Vector3(-80, 0, 0), 1f));
        Assert.Empty(Physics.OverlapSphere(Vector3.Zero, 1f));
    }

    /// <summary>
    /// Unlike a move, switching a collider or its object off or on needs neither a sync nor a frame
    /// before queries follow it.
    /// </summary>
    [Fact]
    public void Disabled_colliders_leave_the_queries()
    {
        SphereCollider s = Body<SphereCollider>("S", Vector3.Zero);
        s.enabled = false;
        Assert.Empty(Physics.OverlapSphere(Vector3.Zero, 1f));
        s.enabled = true;
        Assert.Single(Physics.OverlapSphere(Vector3.Zero, 1f));
        s.gameObject.SetActive(false);
        Assert.False(Physics.Raycast(new Vector3(0, 0, 5), -Vector3.UnitZ, out _, 10f));
    }
}
