using System.Globalization;
using System.Numerics;
using Kingsmarch.Engine;

namespace Kingsmarch.Game;

/// <summary>
/// Lays out formation slots under its object when it wakes, so content need not list them one by one: groups
/// of <see cref="slotsPerGroup"/> slots, in rows of <see cref="columns"/> from the front row back, each row
/// left to right. An object that already has children keeps them. <see cref="Arrange"/> lays the slots out again
/// for an army larger than the grid was drawn for: more slots, in wider rows, so the army stays a block.
/// </summary>
public sealed class FormationGrid : Behaviour
{
    /// <summary>The most slots a grid grows to, whatever an army's limit says.</summary>
    public const int MaxSlots = 10_000;

    [ContentRange(0, MaxSlots)]
    public int slotCount = 20;
    [ContentRange(1, 100)]
    public int columns = 5;
    [ContentRange(1, 1000)]
    public int slotsPerGroup = 10;

    /// <summary>Distance between neighbouring slots.</summary>
    [ContentRange(0.1, 20)]
    public float spacing = 1.2f;

    /// <summary>Local position of the front row's centre.</summary>
    public Vector3 frontCentre;

    /// <summary>Which way the rows go, in local space (+z puts them behind a leader facing -z).</summary>
    public Vector3 rowDirection = Vector3.UnitZ;

    // Slots this grid made, in hand-out order (none when content listed its own), and the group the next one joins.
    private readonly List<Transform> made = new();
    private Transform? group;

    /// <summary>Whether the slots are this grid's own, so it may add and move them.</summary>
    public bool isLaidOutByGrid => made.Count > 0;

    protected override void Awake()
    {
        if (transform.childCount > 0 || slotCount <= 0 || columns <= 0)
            return;
        Arrange(slotCount);
    }

    /// <summary>
    /// How many slots a row holds for an army of <paramref name="soldiers"/>: the drawn width up to the drawn
    /// slot count, then wider, keeping the drawn block's depth to width.
    /// </summary>
    public int ColumnsFor(int soldiers)
    {
        int drawn = Math.Max(1, slotCount);
        if (soldiers <= drawn)
            return Math.Max(1, columns);
        return Math.Max(columns, (int)MathF.Ceiling(MathF.Sqrt(soldiers * (float)columns * columns / drawn)));
    }

    /// <summary>The army size the slots are laid out for (at least the drawn slot count).</summary>
    public int arrangedFor { get; private set; }

    /// <summary>
    /// Makes sure there are <paramref name="count"/> slots (at most <see cref="MaxSlots"/>), the new ones behind the
    /// others in the present rows, so an army can be given room before play. Does nothing on a grid whose slots
    /// content listed.
    /// </summary>
    public void Reserve(int count)
    {
        if (!isLaidOutByGrid)
            return;
        count = Math.Min(count, MaxSlots);
        if (count <= made.Count)
            return;
        while (made.Count < count)
            AddSlot();
        Arrange(arrangedFor);
    }

    /// <summary>
    /// Lays the slots out for an army of <paramref name="soldiers"/> (never fewer than the drawn slot count): the
    /// first that many in rows of <see cref="ColumnsFor"/>, each row centred, and any slots past them on rows
    /// behind. Adds the slots that are missing; the slots keep their order, so soldiers keep theirs.
    /// A leader that hands out no slot past the block before arranging again may leave the spares where they
    /// were (<paramref name="placeSpares"/> false): a grid made ahead for a big army then costs what its block
    /// holds, not all its slots, each time a gate grows it.
    /// </summary>
    public void Arrange(int soldiers, bool placeSpares = true)
    {
        if (slotCount <= 0 || columns <= 0 || (made.Count == 0 && transform.childCount > 0))
            return;
        int total = Math.Clamp(soldiers, slotCount, MaxSlots);
        while (made.Count < total)
            AddSlot();
        int width = ColumnsFor(total);
        int blockRows = (total + width - 1) / width;
        Vector3 back = rowDirection.LengthSquared() > 0f ? Vector3.Normalize(rowDirection) : Vector3.UnitZ;
        Vector3 side = Vector3.Cross(Vector3.UnitY, back);
        int placing = placeSpares ? made.Count : total;
        for (int i = 0; i < placing; i++)
        {
            // The spare slots past the block start on the row behind it.
            if (i < total)
                Place(made[i], back, side, i / width, i % width, Math.Min(width, total - i / width * width));
            else
                Place(made[i], back, side, blockRows + (i - total) / width, (i - total) % width, Math.Min(width, made.Count - total - (i - total) / width * width));
        }
        arrangedFor = total;
    }

    // A slot in a row of `inRow` slots, centred on the grid's middle line.
    private void Place(Transform slot, Vector3 back, Vector3 side, int row, int column, int inRow) =>
        slot.localPosition = frontCentre + back * (row * spacing) + side * ((column - (inRow - 1) * 0.5f) * spacing);

    private Transform AddSlot()
    {
        int perGroup = Math.Max(1, slotsPerGroup);
        int index = made.Count;
        if (index % perGroup == 0 || group is null)
        {
            group = new GameObject(world, "Group" + (index / perGroup).ToString(CultureInfo.InvariantCulture)).transform;
            group.SetParent(transform, worldPositionStays: false);
        }
        var slot = new GameObject(world, "Slot" + index.ToString(CultureInfo.InvariantCulture)).transform;
        slot.SetParent(group, worldPositionStays: false);
        made.Add(slot);
        return slot;
    }
}
