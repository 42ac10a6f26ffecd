namespace Kingsmarch.Game;

/// <summary>
/// A list of units in which one leaves in constant time: the list's last unit takes the leaver's place. Readers
/// keep the plain list; units join and leave only through the roster, which knows where each one stands.
/// </summary>
/// <remarks>A formation closes up in the order of its slots, not of this list (see <see cref="FormationSlots.Repack"/>).</remarks>
internal sealed class UnitRoster
{
    private readonly Dictionary<Unit, int> places = new(ReferenceEqualityComparer.Instance);

    public List<Unit> units { get; } = new();

    /// <summary>Puts the unit last; one already in stays where it is.</summary>
    public void Add(Unit unit)
    {
        if (!places.TryAdd(unit, units.Count))
            return;
        units.Add(unit);
    }

    /// <summary>Room for <paramref name="count"/> units, so that filling up to it allocates nothing.</summary>
    public void EnsureCapacity(int count)
    {
        units.EnsureCapacity(count);
        places.EnsureCapacity(count);
    }

    public bool Contains(Unit unit) => PlaceOf(unit) >= 0;

    /// <summary>Takes the unit out, the last unit moving to its place; false when it is not in the list.</summary>
    public bool Remove(Unit unit)
    {
        int at = PlaceOf(unit);
        if (at < 0)
            return false;
        places.Remove(unit);
        int last = units.Count - 1;
        if (at != last)
        {
            Unit moved = units[last];
            units[at] = moved;
            places[moved] = at;
        }
        units.RemoveAt(last);
        return true;
    }

    private int PlaceOf(Unit unit) => places.TryGetValue(unit, out int at) ? at : -1;
}
