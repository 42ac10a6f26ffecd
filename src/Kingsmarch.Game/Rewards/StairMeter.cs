using System.Numerics;
using Kingsmarch.Engine;

namespace Kingsmarch.Game;

/// <summary>
/// The staircase of a won level: the surviving soldiers climb from the start point, each to its own step, the
/// later in the army's list the longer the climb (the first, who takes the highest step, the longest), and dance
/// when the end-of-level king has landed.
/// </summary>
public sealed class StairMeter : Manager<StairMeter>
{
    public GameObject? startPoint;
    public GameObject? stopPointsRoot;

    /// <summary>Seconds of climbing per list position.</summary>
    [ContentRange(0, 10)]
    public float timeBetweenUnits = 0.1f;

    /// <summary>Height added to every stop point.</summary>
    public float yOffset;

    /// <summary>A climbing soldier's scale is multiplied by this.</summary>
    public float unitScaleMultiplier = 1f;

    private readonly List<GameObject> stopPoints = new();
    private readonly List<Unit> stairUnits = new();
    private readonly List<Vector3> pathPoints = new();

    // The steps the last climb used: one per climber, at most every stop.
    private int inUse;

    protected override void Start()
    {
        stopPoints.Clear();
        if (stopPointsRoot is null)
            return;
        for (int i = 0; i < stopPointsRoot.transform.childCount; i++)
            stopPoints.Add(stopPointsRoot.transform.GetChild(i).gameObject);
    }

    /// <summary>The soldiers that climbed, in list order.</summary>
    public IReadOnlyList<Unit> GetStairUnits() => stairUnits;

    /// <summary>Sends every soldier of <paramref name="units"/> (not the king, who rides into the castle) up the stairs, all in this frame.</summary>
    public void ClimbStairs(List<Unit> units)
    {
        if (stopPoints.Count == 0)
        {
            Debug.Log("The staircase has no stop points; the soldiers stay where they are");
            return;
        }
        // The list is the army's own; the climb must not change with it. The king is left out by what he is, not
        // by standing first.
        var climbers = new List<Unit>(units.Count);
        foreach (Unit unit in units)
        {
            if (unit is not King)
                climbers.Add(unit);
        }
        // The steps in use are one per climber: the first climber takes the highest of them, not the staircase's
        // last step, which stands on a box the meter shows only for a larger army.
        inUse = Math.Min(stopPoints.Count, climbers.Count);
        // Climber i (from 1): the first walks every step in use, every later one stops after i - 1 steps.
        for (int i = 1; i <= climbers.Count; i++)
        {
            if (climbers[i - 1] is not NPCUnit soldier)
                continue;
            if (soldier.navMeshAgent is not null)
                soldier.navMeshAgent.enabled = false;
            Spline path = GetUnitRideToStairsPathSpline(i - 1);
            soldier.transform.localScale *= unitScaleMultiplier;
            soldier.EnableAI(false);
            // At an even pace, so nobody runs ahead of the boxes the meter reveals one by one; the first climber,
            // bound for the highest step, arrives after the others.
            float seconds = timeBetweenUnits * (i == 1 && inUse > 1 ? inUse + 1 : i);
            world.tweens.MoveSpline(soldier.transform, path, seconds).SetEase(Ease.Linear).SetOrientToPath(upright: true).OnComplete(soldier.IdleAnimation);
            soldier.RunAnimation();
            stairUnits.Add(soldier);
        }
    }

    /// <summary>Every soldier on the stairs dances.</summary>
    public void AfterKingAppear()
    {
        foreach (Unit unit in stairUnits)
            unit.DanceRandom();
    }

    // From the start point through the first k stop points (all those in use for k = 0), each raised by yOffset.
    private Spline GetUnitRideToStairsPathSpline(int stopStairIndex)
    {
        pathPoints.Clear();
        Vector3 start = startPoint?.transform.position ?? transform.position;
        pathPoints.Add(start);
        pathPoints.Add(start);
        int steps = inUse > 0 ? inUse : stopPoints.Count;
        int count = stopStairIndex == 0 ? steps : Math.Min(stopStairIndex, steps);
        for (int i = 0; i < count; i++)
            pathPoints.Add(stopPoints[i].transform.position + new Vector3(0f, yOffset, 0f));
        pathPoints.Add(pathPoints[^1]);
        return new Spline(pathPoints, constantSpeed: false);
    }

    /// <summary>Where a soldier at <paramref name="listPosition"/> (from 1) ends its climb.</summary>
    internal Vector3 EndOf(int listPosition)
    {
        Spline path = GetUnitRideToStairsPathSpline(listPosition - 1);
        return path.Point(1f);
    }
}
