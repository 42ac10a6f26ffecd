using System.Numerics;
using Kingsmarch.Engine;

namespace Kingsmarch.Game;

/// <summary>
/// Lays out formation slots under its object when it wakes, so content need not list them one by one: groups
/// of <see cref="slotsPerGroup"/> slots, in rows of <see cref="columns"/> from the front row back, each row
/// left to right. An object that already has children keeps them.
/// </summary>
public sealed class FormationGrid : Behaviour
{
    public int slotCount = 20;
    public int columns = 5;
    public int slotsPerGroup = 10;

    /// <summary>Distance between neighbouring slots.</summary>
    public float spacing = 1.2f;

    /// <summary>Local position of the front row's centre.</summary>
    public Vector3 frontCentre;

    /// <summary>Which way the rows go, in local space (+z puts them behind a leader facing -z).</summary>
    public Vector3 rowDirection = Vector3.UnitZ;

    protected override void Awake()
    {
        if (transform.childCount > 0 || slotCount <= 0 || columns <= 0)
            return;
        int perGroup = Math.Max(1, slotsPerGroup);
        Vector3 back = rowDirection.LengthSquared() > 0f ? Vector3.Normalize(rowDirection) : Vector3.UnitZ;
        Vector3 side = Vector3.Cross(Vector3.UnitY, back);
        Transform? group = null;
        for (int i = 0; i < slotCount; i++)
        {
            if (i % perGroup == 0)
            {
                group = new GameObject(world, "Group" + (i / perGroup).ToString(System.Globalization.CultureInfo.InvariantCulture)).transform;
                group.SetParent(transform, worldPositionStays: false);
            }
            int row = i / columns, column = i % columns;
            int inRow = Math.Min(columns, slotCount - row * columns);
            var slot = new GameObject(world, "Slot" + i.ToString(System.Globalization.CultureInfo.InvariantCulture)).transform;
            slot.SetParent(group!, worldPositionStays: false);
            slot.localPosition = frontCentre + back * (row * spacing) + side * ((column - (inRow - 1) * 0.5f) * spacing);
        }
    }
}
