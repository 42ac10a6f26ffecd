using System.Globalization;
using System.Numerics;
using Kingsmarch.Engine;

namespace Kingsmarch.Game;

/// <summary>
/// Lays out formation slots under its object when it wakes, so content need not list them one by one: groups
/// of <see cref="slotsPerGroup"/> slots, in rows of <see cref="columns"/> from the front row back, each row
/// left to right. An object that already has children keeps them. <see cref="ExtendTo"/> adds slots behind
/// those, in wider rows, for an army larger than the grid was drawn for.
/// </summary>
public sealed class FormationGrid : Behaviour
{
    /// <summary>The most slots a grid grows to, whatever an army's limit says.</summary>
    public const int MaxSlots = 10_000;

    public int slotCount = 20;
    public int columns = 5;
    public int slotsPerGroup = 10;

    /// <summary>Distance between neighbouring slots.</summary>
    public float spacing = 1.2f;

    /// <summary>Local position of the front row's centre.</summary>
    public Vector3 frontCentre;

    /// <summary>Which way the rows go, in local space (+z puts them behind a leader facing -z).</summary>
    public Vector3 rowDirection = Vector3.UnitZ;

    // Slots this grid made (0 when content listed its own), and the group the next slot joins.
    private int laidOut;
    private Transform? group;

    protected override void Awake()
    {
        if (transform.childCount > 0 || slotCount <= 0 || columns <= 0)
            return;
        for (int i = 0; i < slotCount; i++)
        {
            int row = i / columns, column = i % columns;
            AddSlot(row, column, Math.Min(columns, slotCount - row * columns));
        }
    }

    /// <summary>
    /// Adds slots until there are <paramref name="total"/> (at most <see cref="MaxSlots"/>); the slots already laid
    /// out stay where they are. The new ones fill rows behind the last, as wide as makes the whole army about as
    /// deep as it is wide, so a big army still reads as a block behind its leader. Does nothing on a grid whose
    /// slots content listed.
    /// </summary>
    public void ExtendTo(int total)
    {
        total = Math.Min(total, MaxSlots);
        if (laidOut == 0 || total <= laidOut)
            return;
        int firstRow = (laidOut + columns - 1) / columns;
        int width = Math.Max(columns, (int)MathF.Ceiling(MathF.Sqrt(total)));
        int extra = total - laidOut;
        for (int i = 0; i < extra; i++)
        {
            int row = i / width, column = i % width;
            AddSlot(firstRow + row, column, Math.Min(width, extra - row * width));
        }
    }

    private void AddSlot(int row, int column, int inRow)
    {
        int perGroup = Math.Max(1, slotsPerGroup);
        Vector3 back = rowDirection.LengthSquared() > 0f ? Vector3.Normalize(rowDirection) : Vector3.UnitZ;
        Vector3 side = Vector3.Cross(Vector3.UnitY, back);
        if (laidOut % perGroup == 0 || group is null)
        {
            group = new GameObject(world, "Group" + (laidOut / perGroup).ToString(CultureInfo.InvariantCulture)).transform;
            group.SetParent(transform, worldPositionStays: false);
        }
        var slot = new GameObject(world, "Slot" + laidOut.ToString(CultureInfo.InvariantCulture)).transform;
        slot.SetParent(group, worldPositionStays: false);
        slot.localPosition = frontCentre + back * (row * spacing) + side * ((column - (inRow - 1) * 0.5f) * spacing);
        laidOut++;
    }
}
