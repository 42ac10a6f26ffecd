using System.Numerics;
using Kingsmarch.Engine;
using Kingsmarch.Game;

namespace Kingsmarch.Desktop.Tests;

/// <summary>The level-1 win, where the fourth row's "x2" takes the army past its limit: the whole army keeps formation and fights.</summary>
public sealed class FormationRunTests
{
    private static List<NPCUnit> Soldiers(Army army) =>
        army.activeUnits.OfType<NPCUnit>().Where(u => u.unitType == Unit.UnitType.Soldier).ToList();

    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    [Fact]
    public void Past_its_limit_every_soldier_has_a_slot_keeps_to_it_and_walks_to_the_enemies_he_sees()
    {
        using var run = new ScriptedWorld("level1-win.txt", level: 1);
        // The script lets go of the stick at 36.6 s, before the last red group, with the army past its limit.
        run.RunTo(36.6);
        GameController controller = GameController.Of(run.world)!;
        Army blue = controller.GetPlayerArmy()!;
        List<NPCUnit> army = Soldiers(blue);
        Assert.True(army.Count > blue.armyMaxLimit, $"{army.Count} soldiers on a limit of {blue.armyMaxLimit}");
        Assert.All(army, s => Assert.NotNull(s.GetFollowTarget()));
        Assert.Equal(army.Count, army.Select(s => s.GetFollowTarget()).Distinct().Count());

        // A block behind the king, not a file: no deeper than twice its width.
        Vector3[] slots = army.Select(s => s.GetFollowTarget()!.position).ToArray();
        float width = slots.Max(p => p.X) - slots.Min(p => p.X), depth = slots.Max(p => p.Z) - slots.Min(p => p.Z);
        Assert.True(depth <= 2f * width, $"the formation is {width:0.0} m wide and {depth:0.0} m deep");

        // 5 s on, the last group is being fought: whoever has one of its men in sight goes for one.
        run.RunTo(41.6);
        List<Unit> enemies = controller.GetCurrentLevel()!.GetCurrentZone()!.GetActiveEnemyUnits();
        Assert.NotEmpty(enemies);
        foreach (NPCUnit soldier in Soldiers(blue))
        {
            bool seesOne = enemies.Any(e => e.HP > 0f && Vector3.Distance(e.transform.position, soldier.transform.position) <= soldier.sightRangeRadius - 0.5f);
            Assert.True(!seesOne || soldier.detectedEnemy is not null || soldier.targetEnemy is not null,
                $"{soldier.gameObject.name} at {soldier.transform.position} sees an enemy and does not go for him");
        }

        // The script stops the king again at 47.6 s, in the capture circle: 5 s later every soldier stands at his slot.
        run.RunTo(52.6);
        foreach (NPCUnit soldier in Soldiers(blue))
        {
            float fromSlot = Flat(soldier.transform.position, soldier.GetFollowTarget()!.position);
            Assert.True(fromSlot <= 3f, $"{soldier.gameObject.name} stands {fromSlot:0.0} m from his slot");
        }
    }
}
