using System.Collections.Immutable;
using Kingsmarch.Game;
using static Kingsmarch.Game.ProductionGate;

namespace Kingsmarch.Automation.Generation;

/// <summary>
/// Lays out a level from a seed and a difficulty (1-10) in the shipped vocabulary: a start circle, rows of gate
/// pairs whose better side depends on the army that reaches them, production circles, spikes before gates, red
/// groups that grow with the army, a key and a wall, ranged enemies, machines and dragons (with archer gates
/// before them), towers and a boss by the castle. It keeps a rough count of the army with the better and the
/// worse gate of every row, and of every way a player picking at random may take, and lays the groups out
/// against them; the autopilot judges the result.
/// </summary>
public static class LevelGenerator
{
    public const int MinDifficulty = 1;
    public const int MaxDifficulty = 10;

    private const float RowLength = 14f;
    private const float CircleLength = 12f;
    private const float ForkLength = 26f;
    private const float ZoneHalf = 16f;

    /// <summary>How strong each red unit is against one of the player's warriors, by the generator's count.</summary>
    internal static float Strength(string unit) => unit switch
    {
        "Spearman" => 1.3f,
        "Archer" => 2.2f,
        "Knight" => 4f,
        "Catapult" => 8f,
        "Tank" => 10f,
        "Dragon" => 10f,
        _ => 1f,
    };

    /// <summary>
    /// How hard red strength hits, by the square law of massed fights (an army of A beats a group of strength S
    /// with the square root of A squared less this times S squared left): 200 a side leave 104 blue standing.
    /// </summary>
    private const float Lanchester = 0.73f;

    /// <summary>Red warriors and spearmen in one group at most.</summary>
    private const int MaxFootSoldiers = 100;

    private const float TowerStrength = 6f;
    private const float BossStrength = 15f;

    /// <summary>The plan of <paramref name="seed"/> at <paramref name="difficulty"/>; the same pair gives the same plan.</summary>
    public static RoadPlan Plan(ulong seed, int difficulty)
    {
        if (difficulty is < MinDifficulty or > MaxDifficulty)
            throw new ArgumentOutOfRangeException(nameof(difficulty), difficulty, $"a difficulty is {MinDifficulty} to {MaxDifficulty}");
        var dice = new SeededDice(seed * 0x2545F4914F6CDD1DUL + (ulong)difficulty);
        int d = difficulty;
        int start = dice.Between(5, 7) + d / 3;
        int limit = 60 + 8 * d;
        var pieces = new List<RoadPiece>();
        float good = start, worse = start;
        // The army of every way down the road a player picking at random may take, each as likely.
        var ways = new List<float> { start };
        float z = -10f;
        int zones = 1 + (d + 1) / 3;
        bool archersOffered = false;
        // Dragons can only be fought by ranged soldiers: a level that has them offers archers first.
        bool dragons = d >= 8;

        for (int zone = 0; zone < zones; zone++)
        {
            bool last = zone == zones - 1;
            // A few choices before every group, so the picks add up to something the group can tell apart.
            int rows = dice.Between(d <= 3 ? 2 : 1, 3);
            for (int r = 0; r < rows; r++)
            {
                if (r == 1 && dice.Chance(0.5f))
                {
                    var circle = MakeCircle(ref dice, d, z);
                    pieces.Add(circle);
                    // A circle stops building at the army's limit; gates do not.
                    float built = circle.capacity * GateSide.Worth(circle.productionType == ProductionZone.ProductionType.Archer ? ProductionType.StickmanArcher : ProductionType.StickmanWarrior);
                    good = Math.Max(good, Math.Min(limit, good + built));
                    worse = Math.Max(worse, Math.Min(limit, worse + built));
                    Each(ways, w => Math.Max(w, Math.Min(limit, w + built)));
                    z -= CircleLength;
                }
                bool wantArchers = dragons && !archersOffered;
                // Never the first choice after a group: its hedge would close the way out of a key zone's wall.
                if (r > 0 && good >= 8f && !wantArchers && dice.Chance(0.25f))
                {
                    Fork fork = MakeFork(ref dice, z, good);
                    pieces.Add(fork);
                    (good, worse) = (MathF.Max(fork.LeftAfter(good), fork.RightAfter(good)), MathF.Max(0f, MathF.Min(fork.LeftAfter(worse), fork.RightAfter(worse))));
                    Branch(ways, w => MathF.Max(0f, fork.LeftAfter(w)), w => MathF.Max(0f, fork.RightAfter(w)));
                    z -= ForkLength;
                    continue;
                }
                GateRow row = MakeRow(ref dice, d, z, good, wantArchers);
                archersOffered |= row.left.productionType == ProductionType.StickmanArcher || row.right.productionType == ProductionType.StickmanArcher;
                (float a, float b) = (MathF.Max(0f, row.left.After(good)), MathF.Max(0f, row.right.After(good)));
                (float wa, float wb) = (MathF.Max(0f, row.left.After(worse)), MathF.Max(0f, row.right.After(worse)));
                // Spikes guard the better gate, so taking it costs a few soldiers (the player may steer round them).
                if (d >= 3 && dice.Chance(0.35f))
                    pieces.Add(new SpikeTrap(z + 3.5f, a >= b ? 2.5f : -2.5f));
                pieces.Add(row);
                good = Math.Max(a, b);
                worse = Math.Min(wa, wb);
                Branch(ways, w => MathF.Max(0f, row.left.After(w)), w => MathF.Max(0f, row.right.After(w)));
                z -= RowLength;
            }

            float centre = z - ZoneHalf;
            float budget = Budget(d, good, ways, last);
            EnemyGroup group = MakeGroup(ref dice, d, centre, budget, dropsKey: zone == 0 && !last && d >= 3 && dice.Chance(0.6f), holdsCastle: last, dragons && archersOffered);
            pieces.Add(group);
            float strength = GroupStrength(group);
            // Groups are sized by the square law; the count carries on as if red hit harder (AfterFightCost), as
            // the next group is sized against it. The castle's result, and the random player's ways (a castle sized
            // against ways a harder count had already ended would be sized against nobody), keep the square law.
            float cost = last ? Lanchester : AfterFightCost;
            good = Survivors(good, strength, cost);
            worse = Survivors(worse, strength, cost);
            Each(ways, w => Survivors(w, strength, Lanchester));
            z = centre - ZoneHalf - 4f;
        }
        float castleZ = z + 4f - 15f;
        List<(float z, float x)> centreLine = CentreLine(ref dice, d, castleZ);
        // Drawn last, so the seed's road and what stands on it are the same whatever the biome.
        string biome = dice.Pick(Biomes);
        return new RoadPlan(seed, difficulty, start, limit, pieces, castleZ, biome, good, worse, centreLine);
    }

    /// <summary>The looks a road may have, each as likely at every difficulty.</summary>
    public static readonly ImmutableArray<string> Biomes = ["meadow", "birches", "firs", "badlands", "camp"];

    /// <summary>Where the road starts; the king stands 7 m in.</summary>
    public const float RoadStartZ = 10f;

    /// <summary>How far across a bend takes the road at most, either way.</summary>
    public const float MaxBend = 10f;

    // Straight for the first 40 m (the start circle and the first row) and the last 57 (the castle faces the
    // road); between, about half the levels bend across by 4 to 10 m every 50 to 80 m.
    private static List<(float z, float x)> CentreLine(ref SeededDice dice, int d, float castleZ)
    {
        var line = new List<(float z, float x)> { (RoadStartZ, 0f), (-30f, 0f) };
        float x = 0f, z = -30f, straightFrom = castleZ + 45f;
        if (dice.Chance(0.4f + 0.04f * d))
        {
            while (z - 50f > straightFrom)
            {
                z = MathF.Max(straightFrom, z - dice.Between(50f, 80f));
                float next;
                do
                    next = dice.Between(-MaxBend, MaxBend);
                while (MathF.Abs(next - x) < 4f);
                x = next;
                line.Add((z, x));
            }
        }
        if (z > straightFrom)
            line.Add((straightFrom, x));
        line.Add((castleZ - 12f, x));
        return line;
    }

    private static float Survivors(float army, float strength, float cost) =>
        MathF.Sqrt(MathF.Max(0f, army * army - cost * strength * strength));

    /// <summary>
    /// How hard red strength hits in the count the generator carries on with after a group on the way: a sixth
    /// harder than the groups are sized by. Played fights (catapults' splash, spikes on the way) cost more than the
    /// square law says, and a count that drifts above the played army sizes the next group against soldiers the
    /// king no longer has (the better picks lost most difficulty-10 levels that way).
    /// </summary>
    private const float AfterFightCost = 0.85f;

    internal static float GroupStrength(EnemyGroup g) =>
        g.units.Sum(u => u.count * Strength(u.unit)) + g.towers * TowerStrength + (g.boss ? BossStrength : 0f);

    private static Circle MakeCircle(ref SeededDice dice, int d, float z)
    {
        bool archers = d >= 4 && dice.Chance(0.35f);
        return new Circle(z, archers ? ProductionZone.ProductionType.Archer : ProductionZone.ProductionType.Warrior, dice.Between(4, 6 + d / 2), dice.Pick([0.8f, 1f, 1.2f]));
    }

    // A pair whose better side turns on the army that reaches it: +N against xM with N near where they cross,
    // -N against 2÷, or soldiers of another kind against more of the same.
    private static GateRow MakeRow(ref SeededDice dice, int d, float z, float army, bool wantArchers)
    {
        GateSide a, b;
        // Never near where the two sides give the same, and further from it the harder the level: a player who
        // picks without counting loses more on a hard road's rows.
        float u = dice.Between(0.55f, 1.6f), near = 0.1f + 0.025f * d;
        if (MathF.Abs(u - 1f) < near)
            u += 2f * near;
        // A big army meets rows that take away: chains of multiplying gates would grow it past anything a
        // group can be sized against (gates do not stop at the army's limit).
        int kind = wantArchers ? 2 : army > 30f + 6f * d ? 1 : dice.Between(0, d >= 6 ? 4 : d >= 3 ? 2 : 1);
        switch (kind)
        {
            case 1 when army >= 20f:
                a = new GateSide(ProductionType.StickmanWarrior, ProductionOperator.Minus, Clamp(army / 2f * u));
                b = new GateSide(ProductionType.StickmanWarrior, ProductionOperator.Divide, 2);
                break;
            case 2:
                // Before dragons the archers are the better side: the castle cannot be won without them.
                if (wantArchers)
                    u = MathF.Max(u, 2f - u);
                a = new GateSide(ProductionType.StickmanArcher, ProductionOperator.Plus, Clamp(army * 0.6f * u, min: 3));
                // The warriors' side by the other end of the draw, so the two sides differ by its square.
                b = dice.Chance(0.5f) ? new GateSide(ProductionType.StickmanWarrior, ProductionOperator.Multiply, 2) : new GateSide(ProductionType.StickmanWarrior, ProductionOperator.Plus, Clamp(army * 0.8f / u));
                break;
            case 3:
                a = new GateSide(ProductionType.Catapult, ProductionOperator.Plus, 1);
                b = new GateSide(ProductionType.StickmanWarrior, ProductionOperator.Plus, Clamp(5f * u));
                break;
            default:
                int m = d >= 4 && army < 40f && dice.Chance(0.3f) ? 3 : 2;
                a = new GateSide(ProductionType.StickmanWarrior, ProductionOperator.Plus, Clamp(army * (m - 1) * u));
                b = new GateSide(ProductionType.StickmanWarrior, ProductionOperator.Multiply, m);
                break;
        }
        return dice.Chance(0.5f) ? new GateRow(z, a, b) : new GateRow(z, b, a);
    }

    // One lane doubles and then gives some back, the other adds twice: which lane is better turns on the army.
    private static Fork MakeFork(ref SeededDice dice, float z, float army)
    {
        int giveBack = Clamp(army * 0.5f * dice.Between(0.3f, 0.9f));
        float doubled = 2f * army - giveBack;
        float u = dice.Between(0.6f, 1.5f);
        if (u is > 0.88f and < 1.12f)
            u += 0.3f;
        int adds = Clamp((doubled - army) * u, min: 2);
        int first = Math.Max(1, (int)MathF.Round(adds * 0.7f));
        GateSide[] doubling = [new(ProductionType.StickmanWarrior, ProductionOperator.Multiply, 2), new(ProductionType.StickmanWarrior, ProductionOperator.Minus, giveBack)];
        GateSide[] adding = [new(ProductionType.StickmanWarrior, ProductionOperator.Plus, first), new(ProductionType.StickmanWarrior, ProductionOperator.Plus, Math.Max(1, adds - first))];
        return dice.Chance(0.5f)
            ? new Fork(z, doubling[0], doubling[1], adding[0], adding[1])
            : new Fork(z, adding[0], adding[1], doubling[0], doubling[1]);
    }

    private static int Clamp(float v, int min = 1) => Math.Clamp((int)MathF.Round(v), min, 100);

    /// <summary>
    /// The share of the random player's ways the castle's group should let through at each difficulty: the middle
    /// of the judge's band for it, less a tenth from difficulty 3 on, where the played levels came out that much
    /// easier for him than the count (28 plans at each difficulty, 2026-12-28).
    /// </summary>
    internal static float RandomWinsAimedAt(int d)
    {
        (int fewest, int most) = LevelJudge.RandomWinsBand(d);
        return MathF.Max(0f, (fewest + most) / 2f / LevelJudge.RandomSeeds.Length - (d >= 3 ? 0.1f : 0f));
    }

    // A group on the way costs the better picks a share of their army, the share growing with the difficulty
    // (the square law turns the share into red strength). The castle's group is as strong as the army it should
    // stop: the one that lets through as many of the random player's ways as the difficulty wants (all of them,
    // less a little, at difficulty 1), but never stronger than the share rule makes it, which is what the better
    // picks are known to beat, nor so strong that it leaves them under their floor.
    private static float Budget(int d, float good, List<float> ways, bool holdsCastle)
    {
        float left = holdsCastle ? 1f - (0.38f + 0.035f * d) : 1f - (0.15f + 0.03f * d);
        float army = good * MathF.Sqrt(1f - left * left);
        if (holdsCastle)
        {
            ways.Sort();
            int passing = (int)MathF.Round(RandomWinsAimedAt(d) * ways.Count);
            float stopped = passing >= ways.Count ? ways[0] * 0.95f : ways[ways.Count - 1 - passing];
            float floor = 1.5f * LevelJudge.ArmyFloor(d);
            army = MathF.Max(good * (0.3f + 0.04f * d), MathF.Min(army, MathF.Min(stopped, MathF.Sqrt(MathF.Max(0f, good * good - floor * floor)))));
        }
        return MathF.Max(4f, army / MathF.Sqrt(Lanchester));
    }

    private static void Each(List<float> ways, Func<float, float> change)
    {
        for (int i = 0; i < ways.Count; i++)
            ways[i] = change(ways[i]);
    }

    // Every way splits in two; past a few thousand they are thinned to every other one of the sorted list, which
    // keeps the spread.
    private static void Branch(List<float> ways, Func<float, float> one, Func<float, float> other)
    {
        int n = ways.Count;
        for (int i = 0; i < n; i++)
        {
            ways.Add(other(ways[i]));
            ways[i] = one(ways[i]);
        }
        if (ways.Count > 4096)
        {
            ways.Sort();
            int kept = 0;
            for (int i = 0; i < ways.Count; i += 2)
                ways[kept++] = ways[i];
            ways.RemoveRange(kept, ways.Count - kept);
        }
    }

    // A red group of the given strength, in the kinds the difficulty brings.
    private static EnemyGroup MakeGroup(ref SeededDice dice, int d, float z, float budget, bool dropsKey, bool holdsCastle, bool dragons)
    {
        // Towers and a boss only where the army can afford them; a small army meets men instead.
        int towers = holdsCastle && d >= 5 && budget >= 2 * TowerStrength + 8f ? 2 : 0;
        budget -= towers * TowerStrength;
        bool boss = holdsCastle && d >= 8 && budget >= BossStrength + 8f;
        budget -= boss ? BossStrength : 0f;
        var units = new List<(string unit, int count)>();
        var special = new List<string>();
        if (d >= 3) special.Add("Archer");
        if (d >= 5) special.Add("Knight");
        if (d >= 6) special.Add("Catapult");
        if (d >= 7) special.Add("Tank");
        // Dragons hold the castle only: the archers offered on the way have to be there by then.
        if (dragons && holdsCastle) special.Add("Dragon");
        if (special.Count > 0 && budget > 6f)
        {
            float share = budget * (0.2f + 0.03f * d);
            string kind = dragons && holdsCastle ? "Dragon" : dice.Pick(special);
            // None where the share cannot pay for one: a single catapult or knight beat small armies the count
            // put above it.
            int n = (int)(share / Strength(kind));
            if (n > 0)
                units.Add((kind, n));
            budget -= n * Strength(kind);
        }
        int spearmen = Math.Max(0, (int)(budget * 0.25f / Strength("Spearman")));
        int warriors = Math.Max(2, (int)MathF.Round(budget - spearmen * Strength("Spearman")));
        // A crowd past a hundred would not fit its zone's ground: knights carry the rest of the strength.
        if (warriors + spearmen > MaxFootSoldiers)
        {
            int over = warriors + spearmen - MaxFootSoldiers;
            warriors = Math.Max(2, warriors - over);
            int knights = (int)MathF.Ceiling(over / Strength("Knight"));
            units.Add(("Knight", knights));
        }
        units.Insert(0, ("Warrior", warriors));
        if (spearmen > 0)
            units.Insert(1, ("Spearman", spearmen));
        return new EnemyGroup(z, units, dropsKey, holdsCastle, towers, boss);
    }
}
