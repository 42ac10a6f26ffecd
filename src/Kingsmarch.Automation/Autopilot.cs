using System.Globalization;
using System.Numerics;
using Kingsmarch.Automation.Generation;
using Kingsmarch.Engine;
using Kingsmarch.Game;

namespace Kingsmarch.Automation;

/// <summary>How the autopilot chooses among the gates of a row: the simulated players a level's judge sends down it.</summary>
public enum GatePicks
{
    /// <summary>The gate that leaves the bigger army once the rows after it in its lane are taken well too.</summary>
    Better,

    /// <summary>The gate that leaves the smaller army by the same count: the worst a player can choose.</summary>
    Worse,

    /// <summary>Any gate the king can walk to, by a seeded draw: a player who does not count.</summary>
    Random,
}

/// <summary>
/// Plays the current level towards its next objective through the same stick and buttons a player uses:
/// it waits in the production circle it stands in, takes a gate of each row ahead as its <see cref="GatePicks"/>
/// say (the better one, by the army it leaves, unless told otherwise), stands in the production circles ahead,
/// picks up keys, walks up to the zone being fought and steps back so the soldiers take the front, walks into
/// the flag-capture zone, takes the reward and presses continue (or tries again after a defeat). With flyers
/// ahead it counts the soldiers who can reach them (ranged ones, up to <see cref="RangedPerFlyer"/> a flyer)
/// twice when it weighs the gates. It decides every frame from what the level shows; it remembers
/// only how a fight is going.
/// </summary>
public sealed class Autopilot
{
    /// <summary>How near the nearest enemy the king walks before he steps back behind his soldiers.</summary>
    public const float ApproachDistance = 4f;

    private const float StepBackSeconds = 0.8f;

    /// <summary>How far from the nearest enemy the king stays while his soldiers fight.</summary>
    private const float KeepAway = 12f;

    /// <summary>
    /// How far back up the road from the fight's front the king goes, keeping out of reach or after the last
    /// enemies: a dragon that chases him would otherwise lead him and his army back the way they came.
    /// </summary>
    public const float MostFallBack = 30f;
    private const float StalledSeconds = 8f;
    private const float StuckSeconds = 0.75f;
    private const float SidestepSeconds = 0.6f;

    private readonly List<ProductionGate> gates = new();
    private readonly List<ProductionZone> zones = new();
    private readonly List<Collectible> collectibles = new();
    private readonly List<CaptureFlagZone> captureZones = new();
    private readonly List<BattleZoneGate> doors = new();
    private readonly List<Vector3> corners = new();
    private World? world;
    private Level? seenLevel;
    private int refreshedFrame = -1000;

    private BattleZone? fightZone;
    private int fightEnemies;
    private float fightProgressAt;
    private float approach = ApproachDistance;
    private float stepBackUntil = -1f;
    // The furthest down the road the king has been in this zone's fight.
    private float fightFrontZ;
    private bool releasePointer;
    // Flyers in the zones from the current one on.
    private int flyersAhead;
    private Army? kingArmy;
    private float clockNow;
    private Vector3 stuckAt;
    private float stillSince;
    private float sidestepUntil = -1f;
    private float sideSign = 1f;
    private bool steered;

    /// <summary>After the last level of the catalogue, go on from level 1 (the game itself plays the last one again).</summary>
    public bool loopCampaign;

    // The last level was won going round: level 1 is chosen at the next start.
    private bool backToLevelOne;

    /// <summary>How it chooses among a row's gates (a level's judge plays it each way).</summary>
    public GatePicks picks { get; init; }

    // The random picker's draws, and the row it drew for: a row is drawn for once, not every frame.
    private SeededDice dice;
    private float drawnRowZ = float.NaN;
    private ProductionGate? drawn;
    private readonly List<ProductionGate> drawable = new();

    /// <summary>Where the random picker's draws start; the same seed makes the same choices on the same level.</summary>
    public ulong pickSeed { init => dice = new SeededDice(value); }

    /// <summary>What it is doing now, in a few words (for logs and tests).</summary>
    public string doing { get; private set; } = "";

    /// <summary>Sets this frame's input; call it before the world steps.</summary>
    public void Step(World world)
    {
        this.world = world;
        // Called between frames: the buttons it presses run the game's code, which reaches its world.
        using World.Scope entered = world.Enter();
        InputState input = world.input.state;
        input.scriptedStick = null;
        // Nothing to play before the game scene's controller has woken.
        if (world.services.Get<GameController>() is not { isDestroyed: false })
            return;
        // The second half of a click: let go where it was pressed.
        if (releasePointer)
        {
            input.pointerDown = false;
            releasePointer = false;
            return;
        }
        if (PressPopupButtons(world, input))
            return;
        if (backToLevelOne && ChooseLevelOne(world, input))
            return;
        LevelContext context = LevelContext.Of(world);
        if (PlayFlow.Of(world).state != GameController.PlayState.Playing || context.level is not { } level || context.playerKing is not { } king || king.IsDead())
            return;
        if (level != seenLevel)
            Reset(level);
        kingArmy = king.army;
        if (world.clock.frameCount - refreshedFrame >= 15)
            Refresh(world);

        float now = (float)world.clock.frameTimeAsDouble;
        Vector3 at = king.transform.position;
        WatchForBeingStuck(now, at);
        if (now < stepBackUntil)
        {
            Steer(input, new Vector3(0f, 0f, 1f), "stepping back behind the soldiers");
            return;
        }
        if (CaptureZone() is { } capture)
        {
            GoTo(input, at, capture.transform.position, 0.8f, "walking into the capture zone");
            return;
        }
        if (king.productionZoneStoodIn is { } standing && Builds(standing, king))
        {
            Hold("waiting for the circle to build");
            return;
        }
        if (Key() is { } key)
        {
            GoTo(input, at, key.transform.position, 0.3f, "picking up the key");
            return;
        }
        // Gates and circles on the way come before a fight further on; a closed door on the way comes first.
        flyersAhead = FlyersAhead(level);
        Target? next = NextTarget(at, king);
        if (next is { } beyond && ClosedDoorBefore(at, beyond.point.Z) is { } door)
            next = new Target(door.transform.position, "walking through the zone's gate");
        float fightZ = NearestEnemyZ(level, at);
        if (next is { } before && before.point.Z > fightZ)
        {
            GoTo(input, at, before.point, 0f, before.what);
            return;
        }
        if (Fight(input, now, at, level, king))
            return;
        if (next is { } target)
        {
            GoTo(input, at, target.point, 0f, target.what);
            return;
        }
        WalkOn(input, at, level);
    }

    // Nothing to take or fight here: on along the road (it may bend) to the zone being fought, or to the castle.
    private void WalkOn(InputState input, Vector3 at, Level level)
    {
        Vector3? ahead = level.GetCurrentZone() is { } zone && zone.transform.position.Z < at.Z - 1f ? zone.transform.position
            : level.castle is { } castle ? castle.transform.position : null;
        if (ahead is { } point)
            GoTo(input, at, point, 0f, "walking on");
        else
            Steer(input, new Vector3(0f, 0f, -1f), "walking on");
    }

    private void Reset(Level level)
    {
        seenLevel = level;
        refreshedFrame = -1000;
        fightZone = null;
        approach = ApproachDistance;
        stepBackUntil = -1f;
        drawnRowZ = float.NaN;
        drawn = null;
    }

    private void Refresh(World world)
    {
        refreshedFrame = world.clock.frameCount;
        gates.Clear();
        zones.Clear();
        collectibles.Clear();
        captureZones.Clear();
        doors.Clear();
        world.scene.FindAll(doors);
        world.scene.FindAll(gates);
        world.scene.FindAll(zones);
        world.scene.FindAll(collectibles);
        world.scene.FindAll(captureZones);
    }

    // The victory popup: earn once its buttons have grown in, continue once it may be pressed. A defeat: try again.
    // Each is clicked as a player clicks, through the pointer, so a recording of the run holds the clicks.
    private bool PressPopupButtons(World world, InputState input)
    {
        UIPointer pointer = world.input.ui;
        foreach (UIPopup popup in UIPopupManager.GetActivePopups())
        {
            switch (popup)
            {
                case UIVictoryPopup victory:
                    if (Ready(pointer, victory.earnButton))
                    {
                        Click(input, victory.earnButton!);
                    }
                    else if (Ready(pointer, victory.continueButton) && victory.earnButton?.GetComponent<UIButton>() is not { interactable: true })
                    {
                        // The game plays its last level again; going round, the next start picks level 1 in the
                        // level select, as a player does (and so a recording of the run holds it).
                        if (loopCampaign && PlayFlow.Of(world).level is { inCatalogue: true } won && won.number >= (LevelDB.Of(world)?.levels.Count ?? int.MaxValue))
                            backToLevelOne = true;
                        Click(input, victory.continueButton!);
                    }
                    doing = "taking the reward";
                    return true;
                case UIFailPopup fail:
                    if (fail.restartButton is { } restart && Ready(pointer, restart.gameObject))
                        Click(input, restart.gameObject);
                    doing = "trying again";
                    return true;
            }
        }
        return false;
    }

    // Going round the campaign: the home overlay's Levels, then level 1's cell.
    private bool ChooseLevelOne(World world, InputState input)
    {
        UIPointer pointer = world.input.ui;
        foreach (UIPopup popup in UIPopupManager.GetActivePopups())
        {
            if (popup is UILevelSelect select && select.GetCells() is [var first, ..])
            {
                if (Ready(pointer, first))
                {
                    Click(input, first);
                    backToLevelOne = false;
                }
                doing = "choosing level 1";
                return true;
            }
        }
        if (UIHome.Of(world)?.levelsButton is { } levels && Ready(pointer, levels.gameObject))
        {
            Click(input, levels.gameObject);
            doing = "opening the level select";
            return true;
        }
        return false;
    }

    private static bool Ready(UIPointer pointer, GameObject? button) => button?.GetComponent<UIButton>() is { } b && pointer.CanPress(b);

    // The pointer down on the button's middle this frame and up the next: a button presses on its release.
    private void Click(InputState input, GameObject button)
    {
        if (button.GetComponent<UIRect>() is not { } rect)
            return;
        input.pointerPosition = rect.GetScreenRect().center;
        input.pointerDown = true;
        releasePointer = true;
    }

    private CaptureFlagZone? CaptureZone()
    {
        foreach (CaptureFlagZone zone in captureZones)
        {
            if (EngineObject.IsAlive(zone) && zone.gameObject.activeInHierarchy)
                return zone;
        }
        return null;
    }

    private Collectible? Key()
    {
        foreach (Collectible c in collectibles)
        {
            if (EngineObject.IsAlive(c) && c.gameObject.activeInHierarchy && c.collectibleType == Collectible.CollectibleType.Key)
                return c;
        }
        return null;
    }

    // A soldier circle of the king's army that still builds for him.
    private static bool Builds(ProductionZone zone, King king) =>
        zone.GetArmyBase() == king.army && !zone.IsBaseStructure() && zone.GetRemainingCapacity() > 0 && !(king.army?.IsMaxSoldierLimitReached() ?? true);

    // The zone being fought: walk up to its nearest enemy, step back so the soldiers lead, and wait while they
    // win. When nothing has fallen for a while, go in closer.
    private bool Fight(InputState input, float now, Vector3 at, Level level, King king)
    {
        if (level.GetCurrentZone() is not { } zone || zone.GetActiveEnemyUnits().Count == 0)
        {
            fightZone = null;
            return false;
        }
        List<Unit> enemies = zone.GetActiveEnemyUnits();
        // The king leads his soldiers at the enemy's men on foot; towers, barracks and flyers are for the soldiers
        // to bring down once they are there (walking the king up to a tower or under a dragon only gets him shot).
        Unit? nearest = null;
        float best = float.MaxValue;
        bool menLeft = false;
        foreach (Unit enemy in enemies)
            menLeft |= OnFoot(enemy);
        foreach (Unit enemy in enemies)
        {
            float d = Vector3.Distance(enemy.transform.position, at);
            if (!enemy.IsDead() && d < best && (!menLeft || OnFoot(enemy)))
            {
                best = d;
                nearest = enemy;
            }
        }
        if (nearest is null)
            return false;
        if (zone != fightZone)
        {
            fightZone = zone;
            fightEnemies = enemies.Count;
            fightProgressAt = now;
            approach = ApproachDistance;
            stepBackUntil = -1f;
            fightFrontZ = at.Z;
        }
        fightFrontZ = MathF.Min(fightFrontZ, at.Z);
        bool fallenBackFar = at.Z > fightFrontZ + MostFallBack;
        if (enemies.Count < fightEnemies)
        {
            fightEnemies = enemies.Count;
            fightProgressAt = now;
        }
        else if (now - fightProgressAt > StalledSeconds)
        {
            approach = MathF.Max(2f, approach - 3f);
            fightProgressAt = now;
        }
        // Soldiers of the army that follow someone else (a squad) fight without him; with none left at all the
        // king keeps out of it until the fight stalls.
        int followers = Followers(king);
        bool othersFight = followers == 0 && (king.army?.GetSoldierCount() ?? 0) > 0;
        if (othersFight || (followers == 0 && approach == ApproachDistance))
        {
            Hold("watching the fight");
            return true;
        }
        if (best > approach)
        {
            // Flyers and towers are the soldiers' to bring down: the king does not follow one back up the road.
            if (!menLeft && nearest.transform.position.Z > fightFrontZ + MostFallBack)
            {
                Hold("holding the fight's ground");
                return true;
            }
            GoTo(input, at, nearest.transform.position, 0f, string.Create(CultureInfo.InvariantCulture, $"walking up to the fight ({best:0} m)"));
            return true;
        }
        if (approach == ApproachDistance && followers > 0 && stepBackUntil < 0f)
        {
            stepBackUntil = now + StepBackSeconds;
            Steer(input, new Vector3(0f, 0f, 1f), "stepping back behind the soldiers");
            return true;
        }
        // Archers, dragons and the like pick the king first: once his soldiers are at it he keeps out of their reach.
        if (followers > 0 && stepBackUntil >= 0f && best < KeepAway && !fallenBackFar)
        {
            Steer(input, new Vector3(0f, 0f, 1f), "keeping out of reach");
            return true;
        }
        Hold("letting the soldiers fight");
        return true;
    }

    private static bool OnFoot(Unit enemy) => !enemy.IsDead() && !enemy.IsBuilding() && enemy.unitLandType != Unit.UnitLandType.Air;

    // Where the current zone's nearest enemy stands along the road; far behind everything when there is none.
    private static float NearestEnemyZ(Level level, Vector3 at)
    {
        float z = float.NegativeInfinity, best = float.MaxValue;
        if (level.GetCurrentZone() is { } zone)
        {
            foreach (Unit enemy in zone.GetActiveEnemyUnits())
            {
                float d = Vector3.DistanceSquared(enemy.transform.position, at);
                if (!enemy.IsDead() && d < best)
                {
                    best = d;
                    z = enemy.transform.position.Z;
                }
            }
        }
        return z;
    }

    // The nearest visible zone gate still shut between the king and a point further down the road.
    private BattleZoneGate? ClosedDoorBefore(Vector3 at, float z)
    {
        BattleZoneGate? nearest = null;
        foreach (BattleZoneGate door in doors)
        {
            float dz = door.transform.position.Z;
            if (door.isHiddenGate || door.IsOpened() || !door.gameObject.activeInHierarchy || dz > at.Z || dz < z)
                continue;
            if (nearest is null || dz > nearest.transform.position.Z)
                nearest = door;
        }
        return nearest;
    }

    private static int Followers(King king)
    {
        int n = 0;
        if (king.army is { } army)
        {
            foreach (Unit unit in army.activeUnits)
            {
                if (unit != king && unit.formationLeader == (IFormationLeader)king)
                    n++;
            }
        }
        return n;
    }

    private readonly record struct Target(Vector3 point, string what);

    // The nearer of the next gate row (its better gate) and the next soldier circle of the king's that still builds.
    private Target? NextTarget(Vector3 at, King king)
    {
        float rowZ = NextRowZ(at.Z);
        bool anySeen = AnySeenInRow(rowZ, at);
        ProductionGate? pick = picks == GatePicks.Random ? Drawn(rowZ, at, anySeen) : Counted(rowZ, at, anySeen, king);
        ProductionZone? circle = null;
        foreach (ProductionZone zone in zones)
        {
            float z = zone.transform.position.Z;
            if (z < at.Z - 0.5f && z > rowZ && Builds(zone, king) && (circle is null || z > circle.transform.position.Z))
                circle = zone;
        }
        if (circle is not null)
            return new Target(circle.transform.position, "walking to a production circle");
        if (pick is not null)
            return new Target(pick.transform.position + new Vector3(0f, 0f, -1.5f), $"taking the gate {pick.productionOperator} {pick.value}");
        return null;
    }

    // The gate of the row the better picks take, or the worse picks.
    private ProductionGate? Counted(float rowZ, Vector3 at, bool anySeen, King king)
    {
        ProductionGate? pick = null;
        float best = float.NegativeInfinity;
        foreach (ProductionGate gate in gates)
        {
            if (!InRow(gate, rowZ) || (anySeen && !Seen(at, gate)))
                continue;
            float value = picks == GatePicks.Worse ? -LaneGain(gate, king) : LaneGain(gate, king);
            if (value > best)
            {
                best = value;
                pick = gate;
            }
        }
        return pick;
    }

    // The random picker's gate of the row, drawn once among those the king can walk to; drawn again only if it
    // stops being one of them (a fork's hedge hides it once the king is in the other lane).
    private ProductionGate? Drawn(float rowZ, Vector3 at, bool anySeen)
    {
        if (rowZ == drawnRowZ && drawn is not null && InRow(drawn, rowZ) && (!anySeen || Seen(at, drawn)))
            return drawn;
        drawable.Clear();
        foreach (ProductionGate gate in gates)
        {
            if (InRow(gate, rowZ) && (!anySeen || Seen(at, gate)))
                drawable.Add(gate);
        }
        // The scene's order is the level's order, so the same seed draws the same gate.
        drawn = drawable.Count == 0 ? null : drawable[dice.Between(0, drawable.Count - 1)];
        drawnRowZ = rowZ;
        return drawn;
    }

    // Where the nearest row of the king's gates still standing ahead of z lies; far behind everything when none does.
    private float NextRowZ(float fromZ)
    {
        float rowZ = float.NegativeInfinity;
        foreach (ProductionGate gate in gates)
        {
            float z = gate.transform.position.Z;
            if (Standing(gate) && z < fromZ - 0.5f && z > rowZ)
                rowZ = z;
        }
        return rowZ;
    }

    private bool Standing(ProductionGate gate) =>
        !gate.IsDeactivated() && gate.gameObject.activeInHierarchy && gate.GetArmyBase() == kingArmy;

    private bool InRow(ProductionGate gate, float rowZ) => Standing(gate) && MathF.Abs(gate.transform.position.Z - rowZ) <= 0.5f;

    // A lane is what the king can walk to without going round: where a fork's hedge hides some gates of a row
    // from him, only the ones in his lane count. A row hidden whole (behind a wall with a door) counts whole.
    private bool Seen(Vector3 from, ProductionGate gate) =>
        world?.navigation.grid is not { } grid || grid.IsClearLine(from, gate.transform.position);

    private bool AnySeenInRow(float rowZ, Vector3 from)
    {
        foreach (ProductionGate gate in gates)
        {
            if (InRow(gate, rowZ) && Seen(from, gate))
                return true;
        }
        return false;
    }

    // What taking the gate leaves once the rows after it in the same lane are taken too, the better gate of each:
    // at a fork the first gate of a lane is not the choice, the lane is.
    private float LaneGain(ProductionGate first, King king)
    {
        float plain = PlainGain(first, king), ranged = RangedGain(first, king);
        ProductionGate from = first;
        for (float rowZ = NextRowZ(first.transform.position.Z); rowZ > float.NegativeInfinity; rowZ = NextRowZ(rowZ))
        {
            Vector3 at = from.transform.position;
            bool anySeen = AnySeenInRow(rowZ, at);
            ProductionGate? next = null;
            float nextPlain = 0f, nextRanged = 0f, best = float.NegativeInfinity;
            foreach (ProductionGate gate in gates)
            {
                if (!InRow(gate, rowZ) || (anySeen && !Seen(at, gate)))
                    continue;
                float p = After(gate, plain, adds: true);
                float r = After(gate, ranged, adds: Ranged(gate));
                float value = Weighed(p, r);
                if (value > best)
                {
                    best = value;
                    next = gate;
                    nextPlain = p;
                    nextRanged = r;
                }
            }
            if (next is null)
                break;
            plain = nextPlain;
            ranged = nextRanged;
            from = next;
        }
        return Weighed(plain, ranged);
    }

    /// <summary>How many ranged soldiers per flyer ahead count twice when the gates are weighed: past that, more archers only add their number.</summary>
    public const int RangedPerFlyer = 10;

    // A count of soldiers with the ranged among them: while flyers are ahead, the ranged who are still wanted for
    // them count twice. Counting every archer twice made a road with dragons at its end take "+8 archers" over
    // "x2" long after it had archers enough, and lose to the groups on the way.
    private float Weighed(float plain, float ranged) => plain + MathF.Min(ranged, flyersAhead * RangedPerFlyer);

    // The soldier count the gate leaves, and the ranged soldiers among them (see Weighed).
    private static float PlainGain(ProductionGate gate, King king) => After(gate, king.army?.GetSoldierCount() ?? 0, adds: true);

    private static float RangedGain(ProductionGate gate, King king)
    {
        float n = 0;
        if (king.army is { } army)
        {
            foreach (Unit unit in army.activeUnits)
            {
                if (unit != king && unit.unitAttackType == Unit.UnitAttackType.Ranged)
                    n++;
            }
        }
        return After(gate, n, adds: Ranged(gate));
    }

    private static bool Ranged(ProductionGate gate) => gate.TemplateItAdds() is { unitAttackType: Unit.UnitAttackType.Ranged };

    // A count after the gate, by the gate's own rule; a plus or minus changes it only when the gate's kind is
    // among those counted.
    private static float After(ProductionGate gate, float n, bool adds) => gate.SoldiersAfter((int)MathF.Round(n), adds);

    // How many flyers the zones from the current one on hold.
    private static int FlyersAhead(Level level)
    {
        int n = 0;
        List<BattleZone> zones = level.GetBattleZones();
        for (int i = level.GetCurrentZoneIndex(); i < zones.Count; i++)
        {
            foreach (Unit enemy in zones[i].GetActiveEnemyUnits())
            {
                if (!enemy.IsDead() && enemy.unitLandType == Unit.UnitLandType.Air)
                    n++;
            }
        }
        return n;
    }

    private void GoTo(InputState input, Vector3 at, Vector3 target, float arrived, string what)
    {
        Vector3 d = target - at;
        d.Y = 0f;
        if (d.LengthSquared() <= arrived * arrived)
        {
            Hold(what);
            return;
        }
        Steer(input, WayTowards(at, target, d), what);
    }

    // Straight at the target when the walkable area lets him, else towards the first corner of the way round (a
    // wall's gate, say): the king has no path finding of his own, the stick only points.
    private Vector3 WayTowards(Vector3 at, Vector3 target, Vector3 straight)
    {
        if (world?.navigation.grid is not { } grid || grid.IsClearLine(at, target) || !world.navigation.FindPath(at, target, corners) || corners.Count == 0)
            return straight;
        foreach (Vector3 corner in corners)
        {
            Vector3 d = corner - at;
            d.Y = 0f;
            if (d.LengthSquared() > 0.25f)
                return d;
        }
        return straight;
    }

    // The stick moves the king along (-horizontal, -vertical) on the ground.
    private void Steer(InputState input, Vector3 direction, string what)
    {
        direction.Y = 0f;
        if (direction.LengthSquared() < 1e-6f)
        {
            Hold(what);
            return;
        }
        direction = Vector3.Normalize(direction);
        if (clockNow < sidestepUntil)
        {
            direction = Vector3.Normalize(new Vector3(-direction.Z, 0f, direction.X) * sideSign + direction * 0.25f);
            what += " (round an obstacle)";
        }
        input.scriptedStick = new Vector2(-direction.X, -direction.Z);
        steered = true;
        doing = what;
    }

    // The walkable area does not show everything that stops the king (a gate's post, a crowd): pushed against
    // such a thing for StuckSeconds he steps sideways a moment, the other way each time.
    private void WatchForBeingStuck(float now, Vector3 at)
    {
        clockNow = now;
        // Pushed about by his soldiers he may shuffle: stuck is not getting 0.3 m from where he was.
        if (!steered || Vector3.DistanceSquared(at, stuckAt) > 0.3f * 0.3f)
        {
            stuckAt = at;
            stillSince = now;
        }
        else if (now - stillSince > StuckSeconds && now >= sidestepUntil)
        {
            sidestepUntil = now + SidestepSeconds;
            sideSign = -sideSign;
            stillSince = now;
        }
        steered = false;
    }

    private void Hold(string what) => doing = what;
}
