/*
 * Tests how a king hands follow slots to his soldiers, closes the formation up after deaths and
 * spends keys on gates, and how the shipped king's formation grows. KingTests uses small kings
 * from the fixture, joins pooled copies of a template and kills them, running one frame before it
 * looks at the re-packed slots. KingFormationSizeTests instantiates the shipped template instead
 * and compares the local positions of the slots it gives out, request by request.
 */
using System.Numerics;
using Kingsmarch.Engine;

namespace Kingsmarch.Game.Tests.Armies;

public sealed class KingTests : IDisposable
{
    private readonly BattleFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Takes a copy from the pool, ties it to the king through Init and then enlists it in the
    /// army. On return the soldier already follows the king's next free slot, if one is left.
    /// </summary>
    private NPCUnit Join(PlayerKing king, NPCUnit template)
    {
        GameObject copy = ObjectPoolManager.Spawn(template.gameObject, king.transform.position, Quaternion.Identity)!;
        NPCUnit soldier = copy.GetComponent<NPCUnit>()!;
        soldier.Init(f.blue, king, null);
        f.blue.Enlist(soldier);
        return soldier;
    }

    [Fact]
    public void Slots_run_group_by_group_and_only_grandchildren_are_slots()
    {
        PlayerKing king = f.King(f.blue, Vector3.Zero, groups: 3, slotsPerGroup: 4);
        // A slot nested one level deeper is not a slot of its own.
        var deeper = new GameObject(f.world, "Deeper");
        // Hung below Slot0.0, this is a great-grandchild of the root, so the count stays at 3 x 4
        // = 12 instead of 13.
        deeper.transform.SetParent(king.followTargetsRoot!.GetChild(0).GetChild(0));

        Assert.Equal(12, king.GetFollowTargets().Count);
        Assert.Equal(
            Enumerable.Range(0, 3).SelectMany(g => Enumerable.Range(0, 4).Select(i => $"Slot{g}.{i}")),
            king.GetFollowTargets().Select(t => t.gameObject.name));
        // The king himself takes index 0 of the army's list, so the soldier who joins n-th,
        // counted from zero, starts at index n + 1.
        Assert.Same(king, f.blue.activeUnits[0]);
    }

    [Fact]
    public void After_a_death_the_soldiers_take_the_first_slots_in_list_order_and_the_last_slot_is_next()
    {
        PlayerKing king = f.King(f.blue, Vector3.Zero);
        NPCUnit template = f.SoldierTemplate("Warrior");
        var soldiers = Enumerable.Range(0, 12).Select(_ => Join(king, template)).ToList();
        // The twelve soldiers hold all the slots of the fixture's default king, and one more
        // request yields null rather than a shared slot.
        Assert.Null(king.GetNewFollowTarget(soldiers[0]));

        // The formation closes up at the end of the frame: everyone behind the fallen steps up one slot, though
        // the army's list put its last soldier in the gap.
        IReadOnlyList<Transform> slots = king.GetFollowTargets();
        soldiers[4].TakeDamage(1000f);
        // soldiers[4] stood at index 5, behind the king. The army fills the gap with its last
        // unit, so this list no longer tells the joining order that the slots must follow.
        Assert.Same(soldiers[11], f.blue.activeUnits[5]);
        f.Frames(1);

        soldiers.RemoveAt(4);
        for (int i = 0; i < soldiers.Count; i++)
            Assert.Same(slots[i], soldiers[i].GetFollowTarget());
        // Eleven survivors fill slots 0 to 10, which leaves slot 11 for the newcomer.
        Assert.Same(slots[11], Join(king, template).GetFollowTarget());
    }

    [Fact]
    public void Deaths_of_other_armies_or_of_non_soldiers_do_not_repack()
    {
        PlayerKing king = f.King(f.blue, Vector3.Zero);
        NPCUnit template = f.SoldierTemplate("Warrior");
        NPCUnit first = Join(king, template);
        NPCUnit second = Join(king, template);
        NPCUnit tower = Join(king, f.SoldierTemplate("Tower", Unit.UnitType.DefenseBuilding));
        Transform towersSlot = tower.GetFollowTarget()!;
        // The cleared target serves as a marker: a re-pack would give this soldier a slot again,
        // so a null after the frame proves that none ran.
        first.SetFollowTarget(null);

        tower.TakeDamage(1000f);
        f.Soldier(f.red, new Vector3(20f, 0f, 0f)).TakeDamage(1000f);
        f.Frames(1);
        Assert.Null(first.GetFollowTarget());

        second.TakeDamage(1000f);
        f.Frames(1);
        // The death of a soldier of this army does re-pack, and the only soldier left gets slot 0.
        Assert.Same(king.GetFollowTargets()[0], first.GetFollowTarget());
        // The fallen tower still refers to the slot it had, since the re-pack deals only with
        // soldiers.
        Assert.Same(towersSlot, tower.GetFollowTarget());
    }

    /// <summary>
    /// Makes an entry gate of the fixture's zone, with its key count, hidden flag and wait point
    /// set before Init runs.
    /// </summary>
    private BattleZoneGate Gate(int keysNeeded, bool hidden = false, Transform? waitPoint = null)
    {
        var go = new GameObject(f.world, "Gate");
        BattleZoneGate gate = go.AddComponent<BattleZoneGate>();
        gate.keyCountNeededToOpen = keysNeeded;
        gate.isHiddenGate = hidden;
        gate.kingWaitPoint = waitPoint;
        gate.gateType = BattleZoneGate.GateType.EntryGate;
        gate.Init(f.zone);
        return gate;
    }

    [Theory]
    [InlineData(1, false, 1, "Trying to open the gate. player key count:1 and gate needs 2 keys", null)]
    [InlineData(3, true, 1, "Trying to open the gate. player key count:3 and gate needs 2 keys", "Gate opened. Remaining key count:1")]
    public void A_locked_gate_opens_only_with_enough_keys_and_takes_them(int keys, bool opens, int spentEvents, string first, string? second)
    {
        PlayerKing king = f.King(f.blue, Vector3.Zero);
        int spent = 0;
        void Spent(King k) => spent++;
        // The event is static, so the handler has to come off in the finally block even when an
        // assertion throws; otherwise it would count other tests' keys.
        King.OnKingSpentKey += Spent;
        try
        {
            king.EarnKey(keys);
            BattleZoneGate gate = Gate(keysNeeded: 2);
            Assert.Equal(opens, king.OpenGate(gate));
            Assert.Equal(opens, gate.IsOpened());
            // A refused king keeps his one key; with three he pays two and has one left.
            Assert.Equal(opens ? keys - 2 : keys, king.GetKeyCount());
            // Two keys paid at one gate raise the event once, not once per key. The row where the
            // gate stays shut expects none, whatever its spentEvents says.
            Assert.Equal(opens ? spentEvents : 0, spent);
            Assert.True(f.world.log.Contains(first));
            if (second is not null)
                Assert.True(f.world.log.Contains(second));
        }
        finally
        {
            King.OnKingSpentKey -= Spent;
        }
    }

    [Fact]
    public void A_hidden_gate_opens_without_keys_and_a_second_touch_reports_success_without_reopening()
    {
        PlayerKing king = f.King(f.blue, Vector3.Zero);
        BattleZoneGate gate = Gate(keysNeeded: 5, hidden: true);
        Assert.True(king.OpenGate(gate));
        Assert.Equal(1, f.level.GetCurrentZoneIndex());
        Assert.True(king.OpenGate(gate));
        Assert.Equal(0, king.GetKeyCount());
        // The first touch brought the level to zone 1; the same index here shows that the second
        // did not advance it again.
        Assert.Equal(1, f.level.GetCurrentZoneIndex());
    }

    [Fact]
    public void At_a_gate_with_a_wait_point_the_king_is_walked_there_and_locked_even_without_keys_until_a_zone_is_cleared()
    {
        PlayerKing king = f.King(f.blue, Vector3.Zero);
        var wait = new GameObject(f.world, "Wait");
        wait.transform.position = new Vector3(0f, 0f, -4f);
        BattleZoneGate gate = Gate(keysNeeded: 2, waitPoint: wait.transform);
        // The last assertion shows that this stick can steer him, so the refusal right after the
        // gate comes from the lock.
        king.joystick = new GameObject(f.world, "Stick").AddComponent<Joystick>();

        Assert.False(king.OpenGate(gate));
        Assert.False(king.IsSteeredByStick());
        // The stick pulls along +x while the wait point lies at z -4, so arriving within 0.05 of
        // it shows that the push was ignored.
        f.world.input.state.scriptedStick = new Vector2(1f, 0f);
        f.host.RunFor(1.1f);
        Assert.True(Vector3.Distance(wait.transform.position, king.transform.position) < 0.05f);

        // Clearing a zone releases the lock.
        NPCUnit enemy = f.Soldier(f.red, new Vector3(30f, 0f, 0f));
        // This single death is enough to clear the zone. No frame runs before the check, so the
        // lock is released within TakeDamage itself.
        enemy.TakeDamage(1000f);
        Assert.True(king.IsSteeredByStick());
    }
}

/// <summary>The shipped king's formation holds the whole army, past its limit too, and widens as it grows.</summary>
public sealed class KingFormationSizeTests : IDisposable
{
    private readonly BattleFixture f = new();

    public void Dispose() => f.Dispose();

    // The slots a king of the shipped template hands to an army of `soldiers` (its limit 60 unless said), relative to him.
    private List<Vector3> SlotsTakenBy(int soldiers, int limit = 60)
    {
        // The limit must be set before Init, because the king makes his slots ahead from it while
        // he is set up.
        f.blue.armyMaxLimit = limit;
        GameObject copy = f.world.Instantiate(f.world.resources.LoadTemplate("Units/PlayerKing")!, new Vector3(soldiers, 0f, 0f), Quaternion.Identity);
        King king = copy.GetComponent<King>()!;
        king.Init(f.blue, null, null);
        var taken = new List<Transform>();
        // The king stands in as the asker and nobody is enlisted, so the formation grows by
        // requests alone. The loop ends early once no slot is left, which is how 20,000 requests
        // come to FormationGrid.MaxSlots.
        for (int i = 0; i < soldiers && king.GetNewFollowTarget(king) is { } slot; i++)
            taken.Add(slot);
        // Positions are read after the last request, so they show the final layout even for slots
        // handed out while the block was smaller. Adding the group's offset makes slots of
        // different groups comparable.
        return taken.Select(t => t.localPosition + t.parent!.localPosition).ToList();
    }

    [Fact]
    public void A_formation_made_ahead_for_a_big_army_hands_out_the_slots_of_one_grown_in_play()
    {
        // A limit of 5,000 makes every slot while the king is set up; growing past 60 then lays out only the
        // block, so a spare is never handed out from where the set-up left it.
        List<Vector3> grown = SlotsTakenBy(900);
        List<Vector3> madeAhead = SlotsTakenBy(900, limit: 5000);

        // The lists are compared in order, so the n-th soldier must get the same place either way,
        // not merely the same set of places.
        Assert.Equal(grown, madeAhead);
    }

    [Theory]
    [InlineData(60, 60)]
    [InlineData(61, 61)]
    [InlineData(170, 170)]
    [InlineData(900, 900)]
    [InlineData(20_000, FormationGrid.MaxSlots)]
    public void Every_soldier_gets_his_own_slot_in_a_block_that_widens_with_the_army(int soldiers, int expected)
    {
        List<Vector3> drawn = SlotsTakenBy(60);
        List<Vector3> slots = SlotsTakenBy(soldiers);

        Assert.Equal(expected, slots.Count);
        // Two soldiers on one spot would make the distinct count smaller.
        Assert.Equal(slots.Count, slots.Distinct().Count());
        // The shipped rows run towards +z behind the king, 1.15 m apart.
        float width = slots.Max(p => p.X) - slots.Min(p => p.X), depth = slots.Max(p => p.Z) - slots.Min(p => p.Z);
        float drawnWidth = drawn.Max(p => p.X) - drawn.Min(p => p.X);
        // With 60 soldiers both lists come from the same layout, so the strict comparison of
        // widths below could not hold.
        if (soldiers == 60)
            return;
        Assert.True(width > drawnWidth, $"{soldiers} soldiers stand {width:0.0} m wide, no wider than 60");
        // A block, not a file: at most as deep for its width as the drawn 60.
        float drawnDepth = drawn.Max(p => p.Z) - drawn.Min(p => p.Z);
        // The lower bound keeps the block from becoming one long line: at 30 m wide it must be at
        // least 9 m deep.
        Assert.InRange(depth / width, 0.3f, drawnDepth / drawnWidth + 0.2f);
    }

    [Fact]
    public void Up_to_its_drawn_size_the_formation_is_the_drawn_one_and_shrinks_back_to_it()
    {
        List<Vector3> drawn = SlotsTakenBy(60);
        f.blue.armyMaxLimit = 60;
        GameObject copy = f.world.Instantiate(f.world.resources.LoadTemplate("Units/PlayerKing")!, new Vector3(-50f, 0f, 0f), Quaternion.Identity);
        King king = copy.GetComponent<King>()!;
        king.Init(f.blue, null, null);
        FormationGrid grid = copy.GetComponentInChildren<FormationGrid>()!;
        for (int i = 0; i < 200; i++)
            king.GetNewFollowTarget(king);
        // The 200 requests alone made the grid grow; no soldier was enlisted, which is why the
        // re-pack below finds an empty army.
        Assert.True(grid.arrangedFor >= 200);

        // Nobody left in the army: the next re-pack closes the formation up to its drawn shape.
        king.Reformation();

        // The drawn size is the floor: an empty army still leaves the grid arranged for 60, not
        // for zero.
        Assert.Equal(60, grid.arrangedFor);
        // The king's list may still hold slots made for the 200, so only the first 60 are compared
        // with the drawn shape.
        Assert.Equal(drawn, king.GetFollowTargets().Take(60).Select(t => t.localPosition + t.parent!.localPosition));
    }
}
