using Kingsmarch.Game;
using static Kingsmarch.Game.ProductionGate;

namespace Kingsmarch.Automation.Generation;

/// <summary>One gate of a pair: which soldiers it makes and how it changes their number.</summary>
public readonly record struct GateSide(ProductionType productionType, ProductionOperator productionOperator, int value)
{
    /// <summary>
    /// The army after passing it, by the gate's own rule (<see cref="SoldiersAfter(ProductionOperator, int, int, bool)"/>)
    /// on the whole soldiers. The plan's count is rough: what a plus adds is weighed by its kind (an archer counts
    /// as 1.4 warriors, a catapult as 5), and the fraction those weights leave rides along, copied by a multiply.
    /// </summary>
    public float After(float army)
    {
        float count = MathF.Max(0f, army);
        int whole = (int)count;
        float after = SoldiersAfter(productionOperator, value, whole, ofItsKind: true)
            + (count - whole) * (productionOperator == ProductionOperator.Multiply ? Math.Max(1, value) : 1);
        return productionOperator == ProductionOperator.Plus ? after + value * (Worth(productionType) - 1f) : after;
    }

    /// <summary>What the gate shows, as the game writes it ("+5", "x2", "2÷").</summary>
    public string label => productionOperator switch
    {
        ProductionOperator.Plus => "+" + value,
        ProductionOperator.Minus => "-" + value,
        ProductionOperator.Multiply => "x" + value,
        _ => value + "÷",
    } + (productionType == ProductionType.StickmanWarrior ? "" : " " + productionType.ToString().Replace("Stickman", "", StringComparison.Ordinal).ToLowerInvariant());

    internal static float Worth(ProductionType productionType) => productionType switch
    {
        ProductionType.StickmanArcher => 1.4f,
        ProductionType.Catapult => 5f,
        _ => 1f,
    };
}

/// <summary>Something placed along the road at <see cref="z"/> (the road runs towards -z from the king's start).</summary>
public abstract record RoadPiece(float z);

/// <summary>Two gates side by side across the road; passing one closes the other.</summary>
public sealed record GateRow(float z, GateSide left, GateSide right) : RoadPiece(z);

/// <summary>
/// The road split round a hedge into two lanes of two gates each, the first at <see cref="z"/> and the second 10 m
/// on; a gate sinks the one level with it in the other lane, so the lane is the choice, not its first gate.
/// </summary>
public sealed record Fork(float z, GateSide leftFirst, GateSide leftSecond, GateSide rightFirst, GateSide rightSecond) : RoadPiece(z)
{
    public float LeftAfter(float army) => leftSecond.After(MathF.Max(0f, leftFirst.After(army)));

    public float RightAfter(float army) => rightSecond.After(MathF.Max(0f, rightFirst.After(army)));
}

/// <summary>A production circle of the player's on the road.</summary>
public sealed record Circle(float z, ProductionZone.ProductionType productionType, int capacity, float seconds) : RoadPiece(z);

/// <summary>Spikes on the road, at <see cref="x"/> across it.</summary>
public sealed record SpikeTrap(float z, float x) : RoadPiece(z);

/// <summary>
/// A red group holding the road. The first may drop a key for the wall behind it; the last holds the castle
/// (clearing it places the flag) and may have towers beside it and a boss among it.
/// </summary>
public sealed record EnemyGroup(float z, IReadOnlyList<(string unit, int count)> units, bool dropsKey, bool holdsCastle, int towers, bool boss) : RoadPiece(z)
{
    public int soldiers => units.Sum(u => u.count) + (boss ? 1 : 0);
}

/// <summary>A generated level before it is written: its pieces in road order and the generator's own estimates.</summary>
/// <param name="expectedGood">The player's army at the castle with the better gate of every row, by the generator's rough count.</param>
/// <param name="expectedWorse">The same with the worse gate of every row (0 or less: the worse road should lose).</param>
/// <param name="centreLine">The road's middle as (z, x) points from its start to its end: straight legs between them, where it bends.</param>
public sealed record RoadPlan(ulong seed, int difficulty, int startSoldiers, int armyLimit, IReadOnlyList<RoadPiece> pieces, float castleZ, string biome, float expectedGood, float expectedWorse, IReadOnlyList<(float z, float x)> centreLine)
{
    public string name => $"Road{difficulty}x{seed}";

    /// <summary>Where the road's middle is across at <paramref name="z"/>; everything on the road is placed about it.</summary>
    public float CentreX(float z)
    {
        if (LegAt(z) is not int i)
            return z > centreLine[0].z ? centreLine[0].x : centreLine[^1].x;
        (float z0, float x0) = centreLine[i - 1];
        (float z1, float x1) = centreLine[i];
        return z0 == z1 ? x1 : x0 + (x1 - x0) * (z0 - z) / (z0 - z1);
    }

    /// <summary>The road's heading at <paramref name="z"/> as a turn about the vertical, in degrees (180 straight down the road).</summary>
    public float TurnAt(float z)
    {
        if (LegAt(z) is not int i)
            return 180f;
        (float z0, float x0) = centreLine[i - 1];
        (float z1, float x1) = centreLine[i];
        return MathF.Atan2(x1 - x0, z1 - z0) * 180f / MathF.PI;
    }

    // The straight leg that holds z, as the index of its far end; null off the road's ends.
    private int? LegAt(float z)
    {
        for (int i = 1; i < centreLine.Count; i++)
        {
            if (z <= centreLine[i - 1].z && z >= centreLine[i].z)
                return i;
        }
        return null;
    }
}
