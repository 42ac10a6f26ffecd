/*
 * Exercises path search, walking and avoidance of agents by stepping a headless world and reading
 * positions back. xUnit builds a new instance of the class for each case, so a case has its own
 * world, disposed when it ends. The usual order is to place walls, bake the area, add agents, give
 * them goals and then step the host. Two slow reference routines, Reachable and Walked, work out
 * cell by cell what FindPath and IsClearLine should answer, and the seeded random cases compare
 * both answers.
 */
using System.Numerics;
using Kingsmarch.Engine.Tests.Support;

namespace Kingsmarch.Engine.Tests.Navigation;

public sealed class NavigationTests : IDisposable
{
    private readonly HeadlessHost host = TestWorld.Create();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Avoidance is off by default, so two agents in one test can share a spot or a lane without
    /// pushing each other unless the test asks for it.
    /// </summary>
    private NavMeshAgent Agent(Vector3 at, float stopping = 0f, ObstacleAvoidanceType avoidance = ObstacleAvoidanceType.None)
    {
        var go = new GameObject(host.world, "Agent");
        go.transform.position = at;
        NavMeshAgent a = go.AddComponent<NavMeshAgent>();
        a.stoppingDistance = stopping;
        a.obstacleAvoidanceType = avoidance;
        return a;
    }

    /// <summary>
    /// The obstacle is centred on the given point, so size 10 by 1 at (0, 0, -5) covers x from -5
    /// to 5 and z from -5.5 to -4.5. The object is returned so that a test can switch its obstacle
    /// off and on later.
    /// </summary>
    private GameObject Wall(Vector3 at, Vector3 size)
    {
        var go = new GameObject(host.world, "Wall");
        go.transform.position = at;
        go.AddComponent<NavMeshObstacle>().size = size;
        return go;
    }

    /// <summary>
    /// The area runs from -20 to 20 on both axes. Goals beyond that are off the ground, which some
    /// tests use on purpose.
    /// </summary>
    private void Bake() => host.world.navigation.Bake(new Vector3(-20, 0, -20), new Vector3(20, 0, 20), 0.5f, 0.5f);

    /// <summary>
    /// With a stopping distance of 2 the agent still reports the full 8 at the start, comes to rest
    /// near x = 6, and then reports 0, not the 2 it has left out. Reaching the stopping distance
    /// therefore counts as arrival and clears the path.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(2f)]
    public void An_agent_stops_at_its_stopping_distance_and_then_has_no_distance_left(float stopping)
    {
        Bake();
        NavMeshAgent a = Agent(Vector3.Zero, stopping);
        Assert.True(a.SetDestination(new Vector3(8, 0, 0)));
        Assert.Equal(8f, a.remainingDistance, 3);
        float before = a.remainingDistance;

        host.Run(30);
        Assert.InRange(a.remainingDistance, 0.01f, before);
        Assert.True(a.velocity.Length() > 1f);
        host.Run(300);

        Assert.Equal(0f, a.remainingDistance);
        Assert.False(a.hasPath);
        // Precision 0 rounds both sides to whole numbers, so this accepts a stop roughly half a
        // unit either way. The next line narrows the far side to 0.1 past the stopping point.
        Assert.Equal(8f - stopping, a.transform.position.X, 0);
        Assert.True(a.transform.position.X <= 8f - stopping + 0.1f);
        Assert.Equal(Vector3.Zero, a.velocity);
    }

    /// <summary>
    /// The goal at z = 30 lies 10 beyond the baked edge. FindPath ends its corner list at the
    /// walkable substitute, and the agent must plan the same length and stop at that same last
    /// corner, with and without a detour.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_goal_off_the_ground_is_walked_to_its_nearest_walkable_point_as_the_search_finds_it(bool wallInTheWay)
    {
        if (wallInTheWay)
            Wall(new Vector3(0, 0, 10), new Vector3(10, 2, 1));
        Bake();
        NavMeshAgent a = Agent(Vector3.Zero);
        Vector3 offGround = new(3, 0, 30);
        var searched = new List<Vector3>();
        Assert.True(host.world.navigation.FindPath(a.transform.position, offGround, searched));
        // The corner list is summed leg by leg from the agent's position, with heights dropped, to
        // match a remaining distance measured along the ground.
        float searchedLength = 0f;
        Vector3 p = a.transform.position;
        foreach (Vector3 c in searched)
        {
            searchedLength += Vector3.Distance(p with { Y = 0 }, c with { Y = 0 });
            p = c;
        }

        Assert.True(a.SetDestination(offGround));
        Assert.Equal(searchedLength, a.remainingDistance, 2);
        host.Run(900);
        Assert.False(a.hasPath);
        float off = Vector3.Distance(searched[^1] with { Y = 0 }, a.transform.position with { Y = 0 });
        Assert.True(off < 0.15f, $"the agent stopped {off} m from the searched end");
    }

    [Fact]
    public void An_agent_walks_around_a_wall_and_never_over_it()
    {
        Wall(new Vector3(0, 0, -5), new Vector3(10, 2, 1));
        Bake();
        NavMeshAgent a = Agent(Vector3.Zero);
        NavGrid grid = host.world.navigation.grid!;
        Assert.True(a.SetDestination(new Vector3(0, 0, -10)));
        // The straight line is 10 long. Passing an end of the wall at x = 5 or -5 costs more than
        // 14, so a bound of 11 tells a detour from a path through the wall without fixing its
        // exact shape.
        Assert.True(a.remainingDistance > 11f, $"the path should bend round the wall, but is {a.remainingDistance} long");

        // The loop ends on arrival or after 900 frames. The check of hasPath after it tells the
        // two apart, since a stuck agent would leave the loop with its path still set.
        for (int i = 0; i < 900 && a.hasPath; i++)
        {
            host.Step();
            Assert.True(grid.IsWalkable(a.transform.position), $"the agent stood on a blocked cell at {a.transform.position}");
        }
        Assert.False(a.hasPath);
        Assert.True(Vector3.Distance(new Vector3(0, 0, -10), a.transform.position) < 0.2f);
    }

    /// <summary>
    /// Two agents start on the same spot with avoidance off, one given its goal by SetDestination
    /// and one by RequestDestination. Their positions are compared without tolerance after each
    /// frame, so any difference in planning or timing shows at once.
    /// </summary>
    [Fact]
    public void A_requested_goal_is_walked_exactly_as_a_set_one_and_only_the_last_request_of_a_step_counts()
    {
        Wall(new Vector3(0, 0, -5), new Vector3(6, 2, 1));
        Bake();
        NavMeshAgent set = Agent(new Vector3(-1, 0, 0));
        NavMeshAgent requested = Agent(new Vector3(-1, 0, 0));
        Vector3 goal = new(1, 0, -10);

        Assert.True(set.SetDestination(goal));
        // This first request points the other way and is replaced before a frame runs. If it had
        // any effect, the remaining distances below would differ.
        requested.RequestDestination(new Vector3(8, 0, 8));
        requested.RequestDestination(goal);
        // Asked for, the path is planned at once.
        Assert.True(requested.hasPath);
        Assert.Equal(set.remainingDistance, requested.remainingDistance);
        for (int i = 0; i < 400; i++)
        {
            host.Step();
            Assert.Equal(set.transform.position, requested.transform.position);
            // Asking again for the same goal each frame must not restart or delay the walk. The
            // other agent is told once and still has to match.
            requested.RequestDestination(goal);
        }
        Assert.True(Vector3.Distance(goal, requested.transform.position) < 0.2f, $"stopped at {requested.transform.position}");
    }

    /// <summary>
    /// The side walls cover x from -20 to -3 and from 3 to 20, and the gate fills -3 to 3, so the
    /// far half is cut off. SetDestination returns false, yet the goal is kept: once the gate's
    /// obstacle is disabled the agent sets off without being told again.
    /// </summary>
    [Fact]
    public void Opening_a_blocker_lets_a_waiting_agent_through()
    {
        // A wall across the whole area with a gate in it.
        Wall(new Vector3(-11.5f, 0, -5), new Vector3(17, 2, 1));
        Wall(new Vector3(11.5f, 0, -5), new Vector3(17, 2, 1));
        GameObject gate = Wall(new Vector3(0, 0, -5), new Vector3(6, 2, 1));
        Bake();
        NavMeshAgent a = Agent(Vector3.Zero);

        Assert.False(a.SetDestination(new Vector3(0, 0, -10)));
        host.Run(60);
        // The wall's near face is at z = -4.5, so an agent still above -4 has not entered the
        // gate.
        Assert.True(a.transform.position.Z > -4f);

        gate.GetComponent<NavMeshObstacle>()!.enabled = false;
        host.Run(300);
        Assert.True(Vector3.Distance(new Vector3(0, 0, -10), a.transform.position) < 0.2f);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_way_is_found_exactly_when_one_exists_through_scattered_blockers(int seed)
    {
        // Posts scattered thick enough to cut the area into pockets, some joined only corner to corner.
        var random = new Random(seed);
        // The upper bound of Next is exclusive, so centres fall on whole coordinates from -19 to
        // 19 and sides are 1 to 3 long. A fixed seed repeats the same layout on each run.
        for (int i = 0; i < 120; i++)
            Wall(new Vector3(random.Next(-19, 20), 0, random.Next(-19, 20)), new Vector3(random.Next(1, 4), 2, random.Next(1, 4)));
        Bake();
        NavGrid grid = host.world.navigation.grid!;
        var corners = new List<Vector3>();
        int found = 0, refused = 0;
        for (int i = 0; i < 600; i++)
        {
            Vector3 from = new(random.Next(-19, 20) + 0.25f, 0, random.Next(-19, 20) + 0.25f);
            Vector3 to = new(random.Next(-19, 20) + 0.25f, 0, random.Next(-19, 20) + 0.25f);
            // Blocked ends are skipped because FindPath moves a blocked goal to the nearest
            // walkable point and may succeed, while Reachable looks for the exact cell and would
            // say no.
            if (!grid.IsWalkable(from) || !grid.IsWalkable(to))
                continue;
            bool way = Reachable(grid, grid.CellOf(from), grid.CellOf(to));
            Assert.Equal(way, host.world.navigation.FindPath(from, to, corners));
            if (way) found++; else refused++;
        }
        // Guards the fixture itself. A layout that is nearly open or nearly closed would let the
        // comparison pass while testing just one of the two answers.
        Assert.True(found > 10 && refused > 10, $"the fixture should give both answers often: {found} found, {refused} refused");
    }

    [Theory]
    [InlineData(4)]
    [InlineData(5)]
    public void A_line_is_clear_exactly_when_a_walk_along_it_in_quarter_cells_stays_walkable(int seed)
    {
        var random = new Random(seed);
        var posts = new List<GameObject>();
        for (int i = 0; i < 40; i++)
            posts.Add(Wall(new Vector3(random.Next(-19, 20), 0, random.Next(-19, 20)), new Vector3(random.Next(1, 3), 2, random.Next(1, 3))));
        // The posts with even numbers are off for the first round and on for the second. No frame
        // runs in between, so the grid has to take in the change by the next query.
        for (int i = 0; i < posts.Count; i += 2)
            posts[i].GetComponent<NavMeshObstacle>()!.enabled = false;
        Bake();
        NavGrid grid = host.world.navigation.grid!;
        int clear = 0, blocked = 0;
        for (int round = 0; round < 2; round++)
        {
            for (int i = 0; i < 800; i++)
            {
                // Short and long lines, some running off the area's edge.
                Vector3 from = new((float)random.NextDouble() * 44f - 22f, 0, (float)random.NextDouble() * 44f - 22f);
                Vector3 to = from + new Vector3((float)random.NextDouble() - 0.5f, 0, (float)random.NextDouble() - 0.5f) * (i % 2 == 0 ? 4f : 30f);
                bool answer = grid.IsClearLine(from, to);
                Assert.True(Walked(grid, from, to) == answer, $"{from} to {to}: {answer}");
                if (answer) clear++; else blocked++;
            }
            // Posts put up after the first round must be seen by the second.
            for (int i = 0; i < posts.Count; i += 2)
                posts[i].GetComponent<NavMeshObstacle>()!.enabled = true;
        }
        Assert.True(clear > 100 && blocked > 100, $"the fixture should give both answers often: {clear} clear, {blocked} blocked");
    }

    // The reference: a point every quarter of a cell, ends included.
    private static bool Walked(NavGrid grid, Vector3 a, Vector3 b)
    {
        int steps = Math.Max(1, (int)MathF.Ceiling(Vector3.Distance(a with { Y = 0 }, b with { Y = 0 }) / (grid.cellSize * 0.25f)));
        for (int i = 0; i <= steps; i++)
        {
            if (!grid.IsWalkable(Vector3.Lerp(a, b, (float)i / steps)))
                return false;
        }
        return true;
    }

    // Every cell the grid's own moves reach: eight neighbours, a diagonal only past two open sides.
    private static bool Reachable(NavGrid grid, (int x, int z) from, (int x, int z) to)
    {
        var seen = new HashSet<(int, int)> { from };
        var queue = new Queue<(int x, int z)>([from]);
        while (queue.TryDequeue(out (int x, int z) c))
        {
            if (c == to)
                return true;
            for (int dz = -1; dz <= 1; dz++)
            {
                for (int dx = -1; dx <= 1; dx++)
                {
                    (int x, int z) n = (c.x + dx, c.z + dz);
                    // A step by (1, 1) needs the target and both side cells, (x + 1, z) and (x, z
                    // + 1), to be walkable. Without that rule, pockets touching at one corner
                    // would count as joined.
                    if (!grid.IsWalkable(n.x, n.z) || (dx != 0 && dz != 0 && (!grid.IsWalkable(c.x + dx, c.z) || !grid.IsWalkable(c.x, c.z + dz))))
                        continue;
                    // Marking a cell when it is queued, not when it is taken out, keeps it from
                    // being queued twice. It also drops the step with dx and dz both 0.
                    if (seen.Add(n))
                        queue.Enqueue(n);
                }
            }
        }
        return false;
    }

    // Agents are sorted into squares through a table over the baked area, or through lists per square when there
    // is no area or it is too large for a table: both must find the same neighbours.
    [Theory]
    [InlineData("baked")]
    [InlineData("none")]
    [InlineData("too large for a table")]
    public void Without_avoidance_agents_pass_through_each_other_and_with_it_they_keep_apart(string area)
    {
        if (area == "baked")
            Bake();
        else if (area != "none")
            host.world.navigation.Bake(new Vector3(-1200, 0, -1200), new Vector3(1200, 0, 1200), 4f, 0.5f);
        // Sends two agents at each other along lanes 0.05 apart and returns the smallest gap seen
        // after any frame. With no avoidance they pass at about that gap, but sampling once a
        // frame can miss the closest moment, hence the looser 0.3 below.
        float Closest(ObstacleAvoidanceType type)
        {
            NavMeshAgent a = Agent(new Vector3(-5, 0, 0), avoidance: type);
            NavMeshAgent b = Agent(new Vector3(5, 0, 0.05f), avoidance: type);
            a.SetDestination(new Vector3(5, 0, 0));
            b.SetDestination(new Vector3(-5, 0, 0.05f));
            float closest = float.MaxValue;
            for (int i = 0; i < 400; i++)
            {
                host.Step();
                closest = MathF.Min(closest, Vector3.Distance(a.transform.position, b.transform.position));
            }
            // Both runs share one world, so the first pair is switched off before the second pair
            // walks the same lanes.
            a.gameObject.SetActive(false);
            b.gameObject.SetActive(false);
            return closest;
        }

        Assert.True(Closest(ObstacleAvoidanceType.None) < 0.3f);
        float low = Closest(ObstacleAvoidanceType.LowQuality);
        Assert.True(low > 0.6f, $"closest {low}");
    }

    /// <summary>
    /// The wall covers 4 to 6 on both axes, so (5, 0, 5) is blocked and the second warp is refused.
    /// A warp that succeeds also drops the path in progress.
    /// </summary>
    [Fact]
    public void Warp_moves_at_once_onto_walkable_ground_only_and_a_disabled_agent_takes_no_destination()
    {
        Wall(new Vector3(5, 0, 5), new Vector3(2, 2, 2));
        Bake();
        NavMeshAgent a = Agent(Vector3.Zero);
        a.SetDestination(new Vector3(10, 0, 0));

        Assert.True(a.Warp(new Vector3(-3, 0, 2)));
        Assert.Equal(new Vector3(-3, 0, 2), a.transform.position);
        Assert.False(a.hasPath);
        Assert.False(a.Warp(new Vector3(5, 0, 5)));

        a.enabled = false;
        // The goal is open ground inside the baked area, so the refusal can come just from the
        // agent being disabled.
        Assert.False(a.SetDestination(new Vector3(1, 0, 1)));
    }
}
