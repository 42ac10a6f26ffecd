/*
 * Checks the object pool: how copies are made, handed out, parked and destroyed, and what its
 * counts mean. The tests build a template in a fresh headless world, take copies with Spawn,
 * return them with Unspawn, and look into the template's pool through the current manager. The
 * probe component records positions at the moment of switching on, which shows whether a copy was
 * placed first. Where time or destruction matters, the host is stepped before the result is read.
 */
using System.Numerics;
using Kingsmarch.Engine;

namespace Kingsmarch.Game.Tests.Services;

/// <summary>Remembers where its object stood each time it was switched on.</summary>
public sealed class PlacementProbe : Behaviour
{
    [RuntimeState] public List<Vector3> enabledAt = new();

    protected override void OnEnable() => enabledAt.Add(transform.position);
}

public sealed class ObjectPoolTests : IDisposable
{
    private readonly HeadlessHost host = GameWorld.Create();
    private readonly GameObject template;

    public ObjectPoolTests()
    {
        template = host.world.CreateTemplate("Arrow");
        template.AddComponent<PlacementProbe>();
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Needs an earlier Spawn or New for the template, since Single throws when no pool matches; it
    /// also throws if a template ever had two pools.
    /// </summary>
    private Pool PoolOf(GameObject t) => ObjectPoolManager.instance!.poolList.Single(p => p.prefab == t);

    [Fact]
    public void The_first_spawn_makes_a_pool_of_two_and_a_hand_back_adds_a_parked_entry()
    {
        GameObject copy = ObjectPoolManager.Spawn(template, new Vector3(1, 0, 2), Quaternion.Identity)!;
        Pool pool = PoolOf(template);

        Assert.True(copy.activeInHierarchy);
        Assert.Null(copy.transform.parent);
        Assert.Equal(new Vector3(1, 0, 2), copy.transform.position);
        Assert.Single(pool.inactiveList);
        Assert.Single(pool.activeList);
        Assert.Equal(2, pool.GetTotalObjectCount());

        ObjectPoolManager.Unspawn(copy);
        // The hand-back parks the copy, making two inactive, but leaves its entry in the active
        // record, so the total goes from 1 + 1 to 2 + 1.
        Assert.Equal(3, pool.GetTotalObjectCount());
        Assert.False(copy.activeSelf);
        Assert.Same(ObjectPoolManager.GetOPMTransform(), copy.transform.parent);
    }

    [Fact]
    public void A_copy_handed_out_again_and_again_is_counted_each_time_but_listed_once()
    {
        for (int i = 0; i < 1000; i++)
            ObjectPoolManager.Unspawn(ObjectPoolManager.Spawn(template)!);
        Pool pool = PoolOf(template);

        // The pool's two copies take turns; the record of its own stays at two however often they go out.
        Assert.Equal(2, pool.activeList.Count);
        Assert.Equal(2, pool.activeList.Distinct().Count());
        // The total is not the size of the two lists: it adds one for each of the 1000 times a
        // copy went out to the 2 now parked.
        Assert.Equal(1000 + 2, pool.GetTotalObjectCount());
        // Each is still the pool's own: handed back, it is parked, not destroyed.
        GameObject copy = ObjectPoolManager.Spawn(template)!;
        ObjectPoolManager.Unspawn(copy);
        Assert.False(copy.isDestroyed);
    }

    [Fact]
    public void Copies_come_back_first_in_first_out_and_are_placed_before_they_switch_on()
    {
        GameObject a = ObjectPoolManager.Spawn(template)!;
        GameObject b = ObjectPoolManager.Spawn(template)!;
        // Both starting copies are out, so the queue is empty and the order of these two returns
        // alone decides who comes out next: b, then a.
        ObjectPoolManager.Unspawn(b);
        ObjectPoolManager.Unspawn(a);

        GameObject first = ObjectPoolManager.Spawn(template, new Vector3(5, 0, 0), MathEx.Euler(0, 90, 0))!;
        GameObject second = ObjectPoolManager.Spawn(template, new Vector3(6, 0, 0), Quaternion.Identity)!;

        Assert.Same(b, first);
        Assert.Same(a, second);
        // The last recorded position is already the new one, so the copy was moved before OnEnable
        // ran; the other order would record the parked place.
        Assert.Equal(new Vector3(5, 0, 0), first.GetComponent<PlacementProbe>()!.enabledAt[^1]);
        Assert.Equal(90f, first.transform.eulerAngles.Y, 2);
    }

    [Fact]
    public void A_second_hand_back_of_a_parked_copy_does_nothing()
    {
        GameObject a = ObjectPoolManager.Spawn(template)!;
        ObjectPoolManager.Unspawn(a);
        ObjectPoolManager.Unspawn(a);

        Pool pool = PoolOf(template);
        Assert.Equal(2, pool.inactiveList.Count);
        Assert.Single(pool.inactiveList, o => o == a);
        // Had the copy been parked twice, two spawns in a row could hand the same object to two
        // owners.
        Assert.NotSame(ObjectPoolManager.Spawn(template), ObjectPoolManager.Spawn(template));
    }

    [Fact]
    public void Handing_back_an_object_no_pool_made_destroys_it()
    {
        var placed = new GameObject(host.world, "PlacedByHand");
        ObjectPoolManager.Unspawn(placed);
        host.Step();
        Assert.True(placed.isDestroyed);
    }

    /// <summary>
    /// A request of 1001 is refused whole and parks nothing, rather than being cut down to the cap.
    /// Asking again for the same template returns the same id and only tops the pool up: to 3 from
    /// an empty pool, while one with 5 stays at 5.
    /// </summary>
    [Theory]
    [InlineData(1001, 0)]
    [InlineData(5, 5)]
    public void New_fills_a_pool_up_to_its_cap(int count, int parked)
    {
        int id = ObjectPoolManager.New(template, count);
        Assert.Equal(0, id);
        Assert.Equal(parked, ObjectPoolManager.instance!.poolList[id].inactiveList.Count);
        Assert.Equal(id, ObjectPoolManager.New(template, 3));
        Assert.Equal(Math.Max(parked, 3), ObjectPoolManager.instance.poolList[id].GetTotalObjectCount());
    }

    [Fact]
    public void A_new_copy_keeps_the_templates_active_state_and_a_reused_one_is_switched_on()
    {
        // An inactive template is what makes the difference visible; with an active one all three
        // copies would come out switched on.
        template.SetActive(false);
        // The first two come from the two copies a new pool parks; the third is made new.
        GameObject first = ObjectPoolManager.Spawn(template)!;
        GameObject second = ObjectPoolManager.Spawn(template)!;
        GameObject third = ObjectPoolManager.Spawn(template)!;

        Assert.True(first.activeSelf && second.activeSelf);
        Assert.False(third.activeSelf);
    }

    [Fact]
    public void A_delayed_hand_back_waits_in_game_time_and_the_lifecycle_timer_in_real_time()
    {
        GameObject delayed = ObjectPoolManager.Spawn(template)!;
        GameObject timed = host.world.CreateTemplate("Splat");
        timed.AddComponent<ObjectLifecycleHelper>().returnToPoolAfterTime = 0.1f;
        GameObject splat = ObjectPoolManager.Spawn(timed)!;
        ObjectPoolManager.Unspawn(delayed, 0.1f);

        // With game time stopped the delayed hand-back cannot advance, yet the helper's 0.1 s
        // still runs out during these frames. Once the scale is back at 1, six frames are enough
        // for the other 0.1 s.
        host.world.clock.timeScale = 0f;
        host.Run(10);
        Assert.True(delayed.activeSelf);
        Assert.False(splat.activeSelf);

        host.world.clock.timeScale = 1f;
        host.Run(6);
        Assert.False(delayed.activeSelf);
    }

    [Fact]
    public void Spawning_nothing_logs_and_returns_nothing_and_clear_all_destroys_every_copy()
    {
        Assert.Null(ObjectPoolManager.Spawn((GameObject?)null));
        Assert.True(host.world.log.Contains("NullReferenceException: obj unspecified"));

        GameObject live = ObjectPoolManager.Spawn(template)!;
        ObjectPoolManager.ClearAll();
        host.Step();
        Assert.True(live.isDestroyed);
        Assert.Empty(ObjectPoolManager.instance!.poolList);
    }

    [Fact]
    public void Copies_made_while_out_are_all_parked_again_without_growing_anything()
    {
        // A battle makes its copies out in play and hands its dead back later: more parked at once than ever before.
        var copies = new List<GameObject>();
        for (int i = 0; i < 3000; i++)
            copies.Add(ObjectPoolManager.Spawn(template)!);

        // Measuring starts after the spawns, so the cost of making copies and of growing the
        // test's own list is left out. The hand-backs must allocate nothing at all, which means
        // room for parking all 3000 has to exist by the time the copies are out; a list or child
        // array growing inside Unspawn fails the test.
        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (GameObject copy in copies)
            ObjectPoolManager.Unspawn(copy);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(3000, ObjectPoolManager.GetOPMTransform()!.childCount);
    }

    [Fact]
    public void A_new_scene_gets_a_fresh_manager()
    {
        ObjectPoolManager.Spawn(template);
        ObjectPoolManager first = ObjectPoolManager.instance!;
        // Clearing the scene takes the manager and its pools with it, while the template outlives
        // it and can be spawned again. The next Spawn makes a new manager, so a reference to the
        // old one must not be kept across scenes.
        host.world.ClearScene();

        Assert.Null(ObjectPoolManager.instance);
        ObjectPoolManager.Spawn(template);
        Assert.NotSame(first, ObjectPoolManager.instance);
        Assert.Single(ObjectPoolManager.instance!.poolList);
    }
}
