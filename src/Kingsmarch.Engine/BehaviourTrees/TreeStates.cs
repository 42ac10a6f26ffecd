namespace Kingsmarch.Engine;

/// <summary>
/// The node and leaf states of a world's trees, kept per plan in chunks that hold several trees each: trees bound
/// one after another (a pool's copies of a soldier) lie side by side, so a frame that ticks them walks memory in
/// order instead of two small arrays per unit scattered among the rest of each unit's objects.
/// </summary>
/// <remarks>
/// A chunk never grows or moves, so a task that binds another tree while its own tree is mid-tick (a spawn) leaves
/// the running tree's state where it is. Chunks double in size up to <see cref="MostTreesPerChunk"/>, so a plan
/// that only one tree runs (a king's) keeps a small one.
/// </remarks>
internal sealed class TreeStates
{
    public const int FirstTreesPerChunk = 4, MostTreesPerChunk = 64;

    /// <summary>The states of up to <see cref="capacity"/> trees of one plan, each tree a slot.</summary>
    public sealed class Chunk
    {
        public readonly TreeNodeState[] nodes;
        public readonly TreeLeaf[] leaves;
        public readonly int capacity;
        internal int handedOut;
        internal readonly Stack<int> free = new();

        public Chunk(TreePlan plan, int capacity)
        {
            this.capacity = capacity;
            nodes = new TreeNodeState[plan.nodes.Length * capacity];
            leaves = new TreeLeaf[plan.leaves.Length * capacity];
        }
    }

    private readonly Dictionary<TreePlan, List<Chunk>> byPlan = new();

    public static TreeStates Of(World world) => world.services.GetOrAdd(world, static _ => new TreeStates());

    /// <summary>A slot for one more tree of <paramref name="plan"/>: a freed one first, else the next in order.</summary>
    public (Chunk chunk, int slot) Take(TreePlan plan)
    {
        if (!byPlan.TryGetValue(plan, out List<Chunk>? chunks))
            byPlan[plan] = chunks = new List<Chunk>();
        foreach (Chunk c in chunks)
        {
            if (c.free.Count > 0)
                return (c, c.free.Pop());
        }
        Chunk? last = chunks.Count > 0 ? chunks[^1] : null;
        if (last is null || last.handedOut == last.capacity)
        {
            last = new Chunk(plan, Math.Min(MostTreesPerChunk, FirstTreesPerChunk << Math.Min(chunks.Count, 8)));
            chunks.Add(last);
        }
        return (last, last.handedOut++);
    }

    /// <summary>Hands a tree's slot back; its leaves let go of the components they called.</summary>
    public static void Give(Chunk chunk, int slot, TreePlan plan)
    {
        Array.Clear(chunk.leaves, slot * plan.leaves.Length, plan.leaves.Length);
        chunk.free.Push(slot);
    }
}
