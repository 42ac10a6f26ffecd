using System.Collections.Immutable;
using System.Globalization;
using System.Numerics;
using Kingsmarch.Engine;

namespace Kingsmarch.Game;

/// <summary>
/// An arch with an arithmetic sign (+5, x2, 3÷) across the king's path: when its army's king walks through,
/// the army changes at once. Passing it sinks its partner gate; the gate itself goes a tenth of a second later.
/// </summary>
public sealed class ProductionGate : Behaviour, IContentChecked
{
    public enum ProductionType
    {
        RTSWarrior = 0, RTSArcher = 1, Dragon = 2, BallistaTower = 3, Tank = 4, Catapult = 5, Ballista = 6,
        Ram = 7, Cavalry = 8, Knight = 9, Infantry = 10, StickmanWarrior = 11, StickmanArcher = 12,
    }

    public enum ProductionOperator { Plus = 0, Minus = 1, Multiply = 2, Divide = 3 }

    public ProductionType productionType;
    public ProductionOperator productionOperator;
    [ContentRange(0, 100)]
    public int value;

    public AudioClip? gateActivationSound;
    public TextMesh3D? gateTitleText;
    public GameObject? gateActivatedVFX;
    public Transform? gateActivatedVFXPosition;

    /// <summary>The partner gate sunk when this one is passed.</summary>
    public ProductionGate? deactivateGate;

    private bool isDeactivated;
    private Army? army;

    // The names templates are found by; the last two differ from their members, and one has a space.
    private static readonly ImmutableArray<string> unitNames =
    [
        "RTSWarrior", "RTSArcher", "Dragon", "Ballista Tower", "Tank", "Catapult", "Ballista", "Ram", "Cavalry",
        "Knight", "Infantry", "Warrior", "Archer",
    ];

    public static event OnProductionGatePassedEvent? OnProductionGatePassed
    {
        add => WorldEvent.Add(value);
        remove => WorldEvent.Remove(value);
    }

    public void Init(Army army)
    {
        this.army = army;
        isDeactivated = false;
        UpdateGateTitle();
        WarmUp();
    }

    // The multiply and divide of a first gate were compiled in the frame the king passed it (about 2 ms for
    // the multiply, which loops over the army); run them once on nothing while the level loads instead.
    private void WarmUp()
    {
        WorldState state = WorldState.Of(world);
        if (state.gatesWarmedUp)
            return;
        state.gatesWarmedUp = true;
        var none = new List<Unit>();
        Multiply(none, null);
        Divide(none);
    }

    /// <summary>The gate's rule in short, as a chart marks it: "+5", "-3", "x2", "/2".</summary>
    public string ShortLabel()
    {
        string number = value.ToString(CultureInfo.InvariantCulture);
        return productionOperator switch
        {
            ProductionOperator.Plus => "+" + number,
            ProductionOperator.Minus => "-" + number,
            ProductionOperator.Multiply => "x" + number,
            _ => "/" + number,
        };
    }

    internal void UpdateGateTitle()
    {
        if (gateTitleText is null)
            return;
        string number = value.ToString(CultureInfo.InvariantCulture);
        switch (productionOperator)
        {
            case ProductionOperator.Plus:
                gateTitleText.text = (GetPrefabToProduce()?.name ?? "") + "\n<size=23>+" + number + "</size>";
                break;
            case ProductionOperator.Minus:
                gateTitleText.text = (GetPrefabToProduce()?.name ?? "") + "\n<size=23>-" + number + "</size>";
                break;
            case ProductionOperator.Multiply:
                gateTitleText.text = "x" + number;
                break;
            case ProductionOperator.Divide:
                // 3D text always reads its markup, so there is no rich-text switch to turn on.
                gateTitleText.text = number + "÷";
                break;
        }
    }

    internal string GetUnitNameForGateType() => UnitNameFor(productionType) ?? "";

    /// <summary>The catalogue name of the unit a gate of <paramref name="type"/> adds, or null for no such kind.</summary>
    public static string? UnitNameFor(ProductionType type) => (uint)type < (uint)unitNames.Length ? unitNames[(int)type] : null;

    internal Unit? GetPrefabToProduce() =>
        LevelContext.Of(world).ProductionTemplate(UnitNameFor(productionType), productionType, "production gate", gameObject);

    /// <summary>The template a plus gate adds, when the scene has it (null otherwise, with nothing reported).</summary>
    public Unit? TemplateItAdds() =>
        productionOperator == ProductionOperator.Plus ? LevelContext.Of(world).GetUnitPrefab(GetUnitNameForGateType()) : null;

    internal Unit? InstantiatePrefab() => Copy(GetPrefabToProduce());

    internal Unit? InstantiatePrefab(string unitName) => Copy(LevelContext.Of(world).RequireUnitPrefab(unitName, "production gate", gameObject));

    // How many copies this pass has placed so far: each stands on its own spot of the patch behind the gate.
    private int placed;

    /// <summary>Room between the new soldiers a gate places, so they appear as a crowd, not a heap at one point.</summary>
    public const float PlacingSpacing = 0.7f;

    private Unit? Copy(Unit? template) =>
        template is null ? null : ObjectPoolManager.Spawn(template.gameObject, NextPlace(), Quaternion.Identity)?.GetComponent<Unit>();

    // A sunflower spiral round the gate, each point on the walkable ground.
    private Vector3 NextPlace()
    {
        int i = placed++;
        float r = PlacingSpacing * MathF.Sqrt(i + 0.5f), angle = i * 2.3999632f;
        Vector3 at = transform.position + new Vector3(MathF.Cos(angle) * r, 0f, MathF.Sin(angle) * r);
        if (world.navigation.grid is { } grid && !grid.IsWalkable(at) && grid.TryNearestWalkable(at, out int gx, out int gz))
            at = grid.CenterOf(gx, gz);
        return at;
    }

    /// <summary>Applies the gate to the entering king's army; false for a king of another army or a sunk gate.</summary>
    public bool StartGateEffect(King enteredKing)
    {
        if (enteredKing.army != army || isDeactivated || army is null)
            return false;
        if (gateActivatedVFX is not null)
            ObjectPoolManager.Spawn(gateActivatedVFX, (gateActivatedVFXPosition ?? transform).position, Quaternion.Identity);
        HapticManager.Heavy();
        placed = 0;

        List<Unit> units = army.activeUnits;
        BattleZone? zone = enteredKing.GetBattleZone();
        switch (productionOperator)
        {
            case ProductionOperator.Plus:
                for (int i = 0; i < value; i++)
                {
                    if (InstantiatePrefab() is { } unit)
                    {
                        unit.Init(army, army.king, zone);
                        army.Enlist(unit);
                    }
                }
                break;
            case ProductionOperator.Minus:
                Minus(units);
                break;
            case ProductionOperator.Multiply:
                Multiply(units, zone);
                break;
            case ProductionOperator.Divide:
                Divide(units);
                break;
        }

        if (gateActivationSound is not null)
            AudioManager.PlaySound(gateActivationSound, 0f);
        deactivateGate?.Deactivate();
        ObjectPoolManager.Unspawn(gameObject, 0.1f);
        WorldEvent.Of<OnProductionGatePassedEvent>()?.Invoke(this);
        return true;
    }

    private void Minus(List<Unit> units)
    {
        string unitName = GetUnitNameForGateType();
        var picked = new List<Unit>();
        for (int i = 0; i < units.Count && picked.Count < value; i++)
        {
            if (string.Equals(units[i].name, unitName, StringComparison.Ordinal))
                picked.Add(units[i]);
        }
        foreach (Unit unit in picked)
            unit.TakeDamage(1000f);
    }

    // Copies go in after the walk, so they are not copied again.
    private void Multiply(List<Unit> units, BattleZone? zone)
    {
        var copies = new List<Unit>(units.Count * Math.Max(0, value - 1));
        for (int i = 0; i < units.Count; i++)
        {
            Unit original = units[i];
            if (original.unitType == Unit.UnitType.King)
                continue;
            for (int n = 1; n < value; n++)
            {
                if (InstantiatePrefab(original.name) is { } copy)
                {
                    copy.Init(army, army!.king, zone);
                    copies.Add(copy);
                }
            }
        }
        foreach (Unit copy in copies)
            army!.Enlist(copy);
    }

    // A share of the army dies at random; the first unit (the king when the list began with him) is never drawn.
    private void Divide(List<Unit> units)
    {
        int k = DeathsWhenDividing(value, units.Count);
        for (int i = 0; i < k; i++)
            units[world.random.Range(1, units.Count)].TakeDamage(1000f);
    }

    // How many of a list of n units a divide gate of this value kills.
    private static int DeathsWhenDividing(int value, int n) => value <= 0 ? 0 : (int)MathF.Floor((1f - 1f / value) * n);

    /// <summary>
    /// The soldiers an army of <paramref name="soldiers"/> (its king besides) has once through this gate, by the
    /// gate's own rule: a plus or minus counts only when <paramref name="ofItsKind"/> (the soldiers counted are
    /// of the kind it adds or takes), a multiply copies every soldier, a divide's draw counts the king in the list.
    /// </summary>
    public int SoldiersAfter(int soldiers, bool ofItsKind) => SoldiersAfter(productionOperator, value, soldiers, ofItsKind);

    /// <summary>The same rule for a gate not yet built (the level generator plans with it).</summary>
    public static int SoldiersAfter(ProductionOperator op, int value, int soldiers, bool ofItsKind) => op switch
    {
        ProductionOperator.Plus => ofItsKind ? soldiers + value : soldiers,
        ProductionOperator.Minus => ofItsKind ? Math.Max(0, soldiers - value) : soldiers,
        ProductionOperator.Multiply => soldiers * Math.Max(1, value),
        ProductionOperator.Divide => Math.Max(0, soldiers - DeathsWhenDividing(value, soldiers + 1)),
        _ => soldiers,
    };

    /// <summary>The army whose king the gate serves.</summary>
    public Army? GetArmyBase() => army;

    /// <summary>True once the gate is sunk (passed, or its partner was).</summary>
    public bool IsDeactivated() => isDeactivated;

    /// <summary>Sinks the gate out of reach; it refuses every king from now on.</summary>
    public void Deactivate()
    {
        isDeactivated = true;
        world.tweens.MoveY(transform, -5f, 1f).OnComplete(() => gameObject.SetActive(false));
    }

    /// <summary>The largest value a multiplying gate may have: past it, a row or two would take an army beyond
    /// what a level's pools and its battles are made for.</summary>
    public const int MaxMultiplier = 3;

    /// <summary>The largest value a dividing gate may have.</summary>
    public const int MaxDivisor = 10;

    string? IContentChecked.ContentProblem() => productionOperator switch
    {
        ProductionOperator.Multiply when value is < 1 or > MaxMultiplier =>
            $"a Multiply gate's value must be 1 to {MaxMultiplier}, found {value}",
        ProductionOperator.Divide when value is < 1 or > MaxDivisor =>
            $"a Divide gate's value must be 1 to {MaxDivisor}, found {value}",
        _ => null,
    };
}
