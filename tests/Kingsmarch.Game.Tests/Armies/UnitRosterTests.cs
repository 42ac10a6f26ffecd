/*
 * Checks a roster that fills a leaver's place with its last unit instead of moving the others
 * down. The helper returns the roster with an array of its units in joining order, so a test can
 * write the expected order as indices into that array.
 */
using Kingsmarch.Engine;

namespace Kingsmarch.Game.Tests.Armies;

public sealed class UnitRosterTests : IDisposable
{
    private readonly World world = new();

    public void Dispose() => world.Dispose();

    [Theory]
    [InlineData(0, new[] { 4, 1, 2, 3 })]
    [InlineData(2, new[] { 0, 1, 4, 3 })]
    [InlineData(4, new[] { 0, 1, 2, 3 })]
    public void A_leaver_hands_his_place_to_the_last_unit_and_the_others_keep_theirs(int leaver, int[] after)
    {
        (UnitRoster roster, Unit[] units) = Roster(5);

        Assert.True(roster.Remove(units[leaver]));

        // With five units, leaver 0 gives 4, 1, 2, 3; leaver 4 is the last unit himself, so nobody
        // moves.
        Assert.Equal(after.Select(i => units[i]), roster.units);
        Assert.False(roster.Contains(units[leaver]));
        Assert.False(roster.Remove(units[leaver]));
    }

    [Fact]
    public void A_unit_that_never_joined_leaves_the_list_as_it_was()
    {
        (UnitRoster roster, Unit[] units) = Roster(3);

        Assert.False(roster.Remove(NewUnit()));

        Assert.Equal(units, roster.units);
        // A real removal after the refused one shows that the places are still right.
        Assert.True(roster.Remove(units[0]));
        Assert.Equal([units[2], units[1]], roster.units);
    }

    private (UnitRoster, Unit[]) Roster(int count)
    {
        var roster = new UnitRoster();
        var units = new Unit[count];
        for (int i = 0; i < count; i++)
        {
            units[i] = NewUnit();
            roster.Add(units[i]);
        }
        return (roster, units);
    }

    private Unit NewUnit() => new GameObject(world, "Unit").AddComponent<Unit>();
}
