using System.Numerics;
using System.Reflection;
using Kingsmarch.Engine;

namespace Kingsmarch.Game.Tests.Units;

/// <summary>A unit back from the pool, set up again, is in the state a fresh copy is in after its set-up.</summary>
public sealed class PooledUnitReuseTests : IDisposable
{
    private readonly BattleFixture f = new();

    public void Dispose() => f.Dispose();

    public static TheoryData<string> Templates => new() { "Units/Warrior", "Units/Spearman" };

    // What a unit keeps for its whole life, across the pool: its clip overrides, its tree, its health bar.
    private static readonly HashSet<string> KeptForLife = ["Unit.animatorOverrideController", "Unit.behaviourTree", "Unit.hudNavigationElement", "Unit.hpSlider"];

    // Every run-time field: values as they are, references only as there or not.
    private static Dictionary<string, object?> State(Unit unit)
    {
        var state = new Dictionary<string, object?>();
        for (Type? t = unit.GetType(); t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            foreach (FieldInfo field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (field.GetCustomAttribute<RuntimeStateAttribute>() is null || KeptForLife.Contains(t.Name + "." + field.Name))
                    continue;
                object? v = field.GetValue(unit);
                state[t.Name + "." + field.Name] = field.FieldType.IsValueType ? v : v is not null;
            }
        }
        return state;
    }

    // Every part of the figure: where it is, how it is turned and scaled, its material and whether it is shown.
    private static List<string> Pose(Unit unit)
    {
        Figure figure = unit.GetComponentInChildren<Figure>()!;
        var pose = new List<string>();
        for (int i = 0; i < figure.partCount; i++)
            pose.Add($"{figure.Part(i).path}: {figure.GetLocalPosition(i)} {figure.GetLocalRotation(i)} {figure.GetLocalScale(i)} {figure.GetMaterial(i)?.resourcePath} {figure.IsShownSelf(i)}");
        return pose;
    }

    [Theory]
    [MemberData(nameof(Templates))]
    public void A_reused_unit_after_set_up_equals_a_fresh_one_after_set_up(string templatePath)
    {
        GameObject template = f.world.resources.LoadTemplate(templatePath)!;
        Unit fresh = ObjectPoolManager.Spawn(template, Vector3.Zero, Quaternion.Identity)!.GetComponent<Unit>()!;
        fresh.Init(f.red, f.zone, f.zone);
        Dictionary<string, object?> expected = State(fresh);
        List<string> expectedPose = Pose(fresh);

        // A life: shot at, hitting back, stunned, dead, handed back.
        Unit used = ObjectPoolManager.Spawn(template, new Vector3(3f, 0f, 0f), Quaternion.Identity)!.GetComponent<Unit>()!;
        used.Init(f.red, f.zone, f.zone);
        f.host.RunFor(2f);
        NPCUnit enemy = f.Soldier(f.blue, new Vector3(4f, 0f, 0f));
        used.AttackStarted(enemy);
        used.lastHit = enemy;
        used.lastHitTime = 1.5f;
        used.attackStartTime = 1.7f;
        typeof(NPCUnit).GetField("isStunned", BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(used, true);
        ((NPCUnit)used).targetEnemy = enemy;
        IndicatorElement bar = used.hudNavigationElement!;
        used.TakeDamage(used.maxHP * 2f);
        // Long enough for the death clip to lay the body down.
        f.host.RunFor(1f);
        ObjectPoolManager.Unspawn(used.gameObject);
        f.Frames(1);

        Unit again = ObjectPoolManager.Spawn(template, Vector3.Zero, Quaternion.Identity)!.GetComponent<Unit>()!;
        Assert.Same(used, again);
        again.Init(f.red, f.zone, f.zone);
        Dictionary<string, object?> actual = State(again);
        Assert.Equal(expectedPose, Pose(again));
        string[] differ = expected.Keys.Where(k => !Equals(expected[k], actual[k])).Select(k => $"{k}: {expected[k]} fresh, {actual[k]} reused").ToArray();
        Assert.True(differ.Length == 0, string.Join("; ", differ));
        // Its health bar is the one it had, made once for its whole life, full, and down at full health
        // until the next wound brings it up again.
        Assert.Same(bar, again.hudNavigationElement);
        Assert.Equal(1f, again.hpSlider!.value);
        f.Frames(1);
        Assert.False(bar.gameObject.activeSelf);
        again.TakeDamage(1f);
        f.Frames(1);
        Assert.True(bar.gameObject.activeSelf);
    }
}
