/*
 * Checks what a production gate does to the blue army when its king passes: adding, removing,
 * multiplying or dividing soldiers, sinking the partner gate and refusing a king of another army.
 * The constructor puts the king into a fresh battle, Join adds followers behind him, and Gate
 * builds an initialised gate which the test then triggers through StartGateEffect. Results are
 * read from the army's list of active units, where the king stays first and later units follow in
 * the order they joined. Effects that take time, such as a gate vanishing or sinking, are stepped
 * through with the fixture's host.
 */
using System.Numerics;
using Kingsmarch.Automation.Generation;
using Kingsmarch.Engine;

namespace Kingsmarch.Game.Tests.Zones;

public sealed class ProductionGateTests : IDisposable
{
    private readonly BattleFixture f = new();
    private readonly PlayerKing king;
    private readonly NPCUnit warrior;
    private readonly NPCUnit archer;

    /// <summary>
    /// The king is made before any soldier, so he is at index 0 of the army's active units; several
    /// tests count on that when they skip or compare entries.
    /// </summary>
    public ProductionGateTests()
    {
        king = f.King(f.blue, Vector3.Zero, groups: 10, slotsPerGroup: 6);
        warrior = f.SoldierTemplate("Warrior");
        archer = f.SoldierTemplate("Archer");
    }

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Operator, value, kind and title object are all in place before Init, because the title text
    /// is expected to be ready as soon as this returns. Without an army given, the gate belongs to
    /// blue, the king's side. Every gate stands at z = -5, so two gates made in one test share a
    /// spot.
    /// </summary>
    private ProductionGate Gate(ProductionGate.ProductionOperator op, int value, ProductionGate.ProductionType type = ProductionGate.ProductionType.StickmanWarrior, Army? army = null)
    {
        var go = new GameObject(f.world, "Gate");
        go.transform.position = new Vector3(0f, 0f, -5f);
        ProductionGate gate = go.AddComponent<ProductionGate>();
        gate.productionOperator = op;
        gate.value = value;
        gate.productionType = type;
        var title = new GameObject(f.world, "Title");
        title.transform.SetParent(go.transform);
        gate.gateTitleText = title.AddComponent<TextMesh3D>();
        gate.Init(army ?? f.blue);
        return gate;
    }

    /// <summary>
    /// Each soldier goes through the pool, then Init with the king as leader, then Enlist, which
    /// puts it on the army's list. A count of zero leaves the king alone.
    /// </summary>
    private void Join(NPCUnit template, int count)
    {
        for (int i = 0; i < count; i++)
        {
            NPCUnit unit = ObjectPoolManager.Spawn(template.gameObject)!.GetComponent<NPCUnit>()!;
            unit.Init(f.blue, king, null);
            f.blue.Enlist(unit);
        }
    }

    /// <summary>
    /// Goes by object name, so pooled copies must keep their template's name, and a unit that has
    /// left the active list no longer counts.
    /// </summary>
    private int Count(string unitName) => f.blue.activeUnits.Count(u => u.name == unitName);

    [Theory]
    [InlineData(ProductionGate.ProductionOperator.Plus, 5, ProductionGate.ProductionType.StickmanWarrior, "Warrior\n<size=23>+5</size>")]
    [InlineData(ProductionGate.ProductionOperator.Minus, 3, ProductionGate.ProductionType.StickmanArcher, "Archer\n<size=23>-3</size>")]
    [InlineData(ProductionGate.ProductionOperator.Multiply, 3, ProductionGate.ProductionType.StickmanWarrior, "x3")]
    [InlineData(ProductionGate.ProductionOperator.Divide, 2, ProductionGate.ProductionType.StickmanWarrior, "2÷")]
    public void Each_operator_has_its_title(ProductionGate.ProductionOperator op, int value, ProductionGate.ProductionType type, string title) =>
        Assert.Equal(title, Gate(op, value, type).gateTitleText!.text);

    // What the autopilot and the level generator predict is what the gate does: one rule, the gate's.
    [Theory]
    [InlineData(ProductionGate.ProductionOperator.Plus, 5, 7)]
    [InlineData(ProductionGate.ProductionOperator.Minus, 3, 7)]
    [InlineData(ProductionGate.ProductionOperator.Minus, 9, 4)]
    [InlineData(ProductionGate.ProductionOperator.Multiply, 3, 7)]
    [InlineData(ProductionGate.ProductionOperator.Divide, 2, 7)]
    [InlineData(ProductionGate.ProductionOperator.Divide, 3, 8)]
    public void The_gates_own_prediction_is_the_soldiers_it_leaves(ProductionGate.ProductionOperator op, int value, int warriors)
    {
        Join(warrior, warriors);
        ProductionGate gate = Gate(op, value);
        // Taken before the gate acts, since it needs the number of warriors going in. With 4
        // warriors and Minus 9 the answer has to stop at 0, as the army cannot hold fewer.
        int predicted = gate.SoldiersAfter(warriors, ofItsKind: true);
        Assert.Equal(predicted, new GateSide(ProductionGate.ProductionType.StickmanWarrior, op, value).After(warriors));

        Assert.True(gate.StartGateEffect(king));
        f.Frames(2);

        Assert.Equal(predicted, f.blue.activeUnits.Count(u => u.name == "Warrior" && !u.IsDead()));
    }

    [Fact]
    public void Plus_places_new_warriors_round_the_gate_apart_and_in_the_kings_next_slots()
    {
        Join(warrior, 2);
        ProductionGate gate = Gate(ProductionGate.ProductionOperator.Plus, 5);
        var passed = new List<ProductionGate>();
        // The event is static and outlives this test, so the handler is removed in the finally
        // block even when the assertion fails; otherwise later gates would still report to this
        // list.
        ProductionGate.OnProductionGatePassed += passed.Add;
        try
        {
            Assert.True(gate.StartGateEffect(king));
        }
        finally
        {
            ProductionGate.OnProductionGatePassed -= passed.Add;
        }
        Assert.Equal(7, Count("Warrior"));
        Assert.Equal([gate], passed);
        // The king and the two joined warriors fill the first three entries, which leaves the five
        // that the gate added.
        var added = f.blue.activeUnits.Skip(3).Cast<NPCUnit>().ToList();
        // A crowd round the gate, no two on one spot (a heap there drew as one black blob).
        Assert.All(added, u => Assert.True(Vector3.Distance(new Vector3(0f, 0f, -5f), u.transform.position) < 2f));
        for (int a = 0; a < added.Count; a++)
            for (int b = a + 1; b < added.Count; b++)
                Assert.True(Vector3.Distance(added[a].transform.position, added[b].transform.position) > 0.5f, "two new warriors stand on one spot");
        // The two earlier warriors hold the first two slots, so the new ones must take the third
        // to the seventh, in the order they were enlisted.
        Assert.Equal(king.GetFollowTargets().Skip(2).Take(5), added.Select(u => u.GetFollowTarget()));
        // Gone a tenth of a second later (the pool destroys what it did not make).
        f.host.RunFor(0.06f);
        // Checks at 0.06 s and 0.12 s bracket the delay: the gate must outlast the first and be
        // gone by the second.
        Assert.False(gate.gameObject.isDestroyed);
        f.host.RunFor(0.06f);
        Assert.True(gate.gameObject.isDestroyed);
    }

    [Fact]
    public void Minus_hits_only_units_of_its_kind_and_all_of_them_when_there_are_fewer()
    {
        Join(warrior, 10);
        Join(archer, 2);
        // Three are to go but only two archers exist: both die, and the missing third is not taken
        // from the warriors.
        Assert.True(Gate(ProductionGate.ProductionOperator.Minus, 3, ProductionGate.ProductionType.StickmanArcher).StartGateEffect(king));
        Assert.Equal(0, Count("Archer"));
        Assert.Equal(10, Count("Warrior"));
    }

    [Fact]
    public void Multiply_copies_every_unit_but_the_king_by_name_once()
    {
        Join(warrior, 4);
        Join(archer, 2);
        // The gate's kind is left at warrior, yet the archers double too: 4 and 2 become 8 and 4.
        // Copies made on the way are not copied again, or the total would pass 12.
        Assert.True(Gate(ProductionGate.ProductionOperator.Multiply, 2).StartGateEffect(king));
        Assert.Equal(8, Count("Warrior"));
        Assert.Equal(4, Count("Archer"));
        Assert.Equal(12, f.blue.GetSoldierCount());
        Assert.Single(f.blue.activeUnits, u => u.unitType == Unit.UnitType.King);
    }

    [Theory]
    [InlineData(2, 7, 4)]
    [InlineData(3, 7, 5)]
    [InlineData(2, 0, 0)]
    public void Divide_kills_a_share_of_the_army_at_random_but_never_the_first_unit(int value, int soldiers, int killed)
    {
        Join(warrior, soldiers);
        int before = f.blue.activeUnits.Count;
        // The list is emptied just before the gate acts, so that its length is the number this
        // gate killed.
        f.deaths.Clear();
        Assert.True(Gate(ProductionGate.ProductionOperator.Divide, value).StartGateEffect(king));
        // What remains is the soldiers divided by the value, rounded down: 7 by 2 leaves 3, so 4
        // die; 7 by 3 leaves 2, so 5 die. A king on his own loses nobody.
        Assert.Equal(killed, f.deaths.Count);
        Assert.Equal(before - killed, f.blue.activeUnits.Count);
        Assert.Same(king, f.blue.activeUnits[0]);
        Assert.False(king.IsDead());
    }

    [Fact]
    public void Passing_a_gate_sinks_its_partner_which_refuses_while_sinking_and_then_turns_off()
    {
        ProductionGate taken = Gate(ProductionGate.ProductionOperator.Plus, 1);
        ProductionGate partner = Gate(ProductionGate.ProductionOperator.Multiply, 2);
        // Only the taken gate points to its partner; that one link is enough to sink the other.
        taken.deactivateGate = partner;
        Assert.True(taken.StartGateEffect(king));
        f.host.RunFor(0.5f);
        // Half a second in, the partner is still active but already on its way down, and must not
        // take effect.
        Assert.False(partner.StartGateEffect(king));
        Assert.True(partner.transform.position.Y < -1f);
        f.host.RunFor(0.55f);
        Assert.Equal(-5f, partner.transform.position.Y, 3);
        Assert.False(partner.gameObject.activeSelf);
        // Only the Plus 1 counted; had the partner worked as well, its x2 would have made two
        // warriors.
        Assert.Equal(1, Count("Warrior"));
    }

    [Fact]
    public void A_gate_of_another_army_does_nothing_for_the_player_king()
    {
        ProductionGate enemyGate = Gate(ProductionGate.ProductionOperator.Plus, 5, army: f.red);
        // The refusal shows in three ways: a false result, no soldier added, and a gate that stays
        // active for its own side.
        Assert.False(enemyGate.StartGateEffect(king));
        Assert.Equal(0, f.blue.GetSoldierCount());
        Assert.True(enemyGate.gameObject.activeSelf);
    }
}
