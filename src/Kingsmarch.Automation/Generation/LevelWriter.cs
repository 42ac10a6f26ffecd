/*
 * Turns a road plan into the indented JSON text of a level template. Build adds the fixed objects
 * first, then walks the plan's pieces for spikes, walls, hedges and lanes, while the road, the
 * player's army, the enemy zones and the scenery come from methods of their own. The road runs
 * towards smaller z, so a lower z is further on for the player, and the sides named left lie at
 * positive x. Objects point at one another through paths built from their names, so a name and the
 * paths that use it must change together. The class keeps no state between calls.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kingsmarch.Engine;
using Kingsmarch.Game;

namespace Kingsmarch.Automation.Generation;

/// <summary>
/// Writes a <see cref="RoadPlan"/> as a level template in the form the hand-made levels take: ground, walkable
/// area and road sized to the plan, the king in his start circle, the player's gates and circles, spikes, the red
/// groups with their slots, gates, gold, key and wall, the castle, and scenery of the plan's biome.
/// </summary>
public static class LevelWriter
{
    private const float RoadStartZ = LevelGenerator.RoadStartZ;
    /// <summary>
    /// HalfWidth halves this and adds the centre line's largest sideways offset: a road that bends
    /// up to 6 m off gives 20 + 6 = 26 m to either side.
    /// </summary>
    private const float WalkableWidth = 40f;

    /// <summary>A fork's lanes: their middles this far either side of the road's.</summary>
    private const float LaneOffset = 4.5f;

    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    /// <summary>
    /// The plan's centre line needs at least one point: HalfWidth takes a maximum over it, which
    /// throws on an empty list.
    /// </summary>
    public static string Write(RoadPlan plan) => Build(plan).ToJsonString(Indented);

    /// <summary>
    /// The order in which the children are added is the order they have in the file. Names are
    /// fixed or numbered from 1 by kind, in the order of the plan's pieces.
    /// </summary>
    private static JsonObject Build(RoadPlan plan)
    {
        // The walkable strip and the ground reach 12 m past the castle. With the castle at z -200
        // the end is -212, and the length is RoadStartZ + 212.
        float end = plan.castleZ - 12f;
        float length = RoadStartZ - end, centre = (RoadStartZ + end) / 2f;
        (string ground, (string piece, int count)[] scenery) = Biome(plan.biome);
        // Ground and walkable area share one centre, so the 120 added to the ground's length goes
        // half to either end. The collider is 1 high with its middle at -0.5, which puts its top
        // at height 0, where the units are placed.
        var children = new JsonArray
        {
            Obj(("name", "Ground"), ("layer", "Ground"), ("transform", Place(0, 0, centre, scale: [300, 1, length + 120])),
                ("components", Arr(Component(nameof(MeshRenderer), (nameof(MeshRenderer.mesh), "Meshes/Plane"), (nameof(MeshRenderer.sharedMaterial), ground)),
                    Component(nameof(BoxCollider), (nameof(BoxCollider.center), Vec(0, -0.5f, 0)), (nameof(BoxCollider.size), Vec(1, 1, 1)))))),
            Obj(("name", "Walkable"), ("transform", Place(0, 0, centre)),
                ("components", Arr(Component(nameof(NavMeshSurface), (nameof(NavMeshSurface.size), Vec(2f * HalfWidth(plan), 0, length)))))),
            Road(plan),
            Obj(("template", "Units/PlayerKing"), ("name", "King"), ("transform", Place(0, 0, 3, rotationY: 180))),
            BlueArmy(plan),
            Obj(("name", "CameraZoom"), ("components", Arr(Component(nameof(CameraZoomManager), (nameof(CameraZoomManager.cameraZoomLevels), Arr(
                Zoom(50, 0), Zoom(55, 12), Zoom(60, 24), Zoom(66, 40), Zoom(72, 70))))))),
            Obj(("name", "RedArmy"), ("components", Arr(Component(nameof(Army), (nameof(Army.armyType), nameof(Unit.ArmyType.Red)))))),
        };
        // A trap's x is an offset from the road's middle at the trap's own z, so it follows the
        // bends.
        int spikes = 0;
        foreach (SpikeTrap trap in plan.pieces.OfType<SpikeTrap>())
            children.Add(Obj(("template", "Zones/Spikes"), ("name", "Spikes" + N(++spikes)), ("transform", Place(plan.CentreX(trap.z) + trap.x, 0, trap.z))));
        // The wall stands 13 m past the zone's middle, the same distance at which Zones puts the
        // exit gate and Scenery looks for walls. The three must change together, or the gate
        // leaves its gap.
        foreach (EnemyGroup keyZone in plan.pieces.OfType<EnemyGroup>().Where(g => g.dropsKey))
        {
            // Across the whole walkable area but for the gate's 3.2 m in the road's middle.
            float wallZ = keyZone.z - 13f, cx = plan.CentreX(wallZ), edge = HalfWidth(plan) + 1f;
            // On a straight road at x 0 the half width is 20 and the edge 21: the left wall runs
            // from 1.6 to 21 and the right one from -21 to -1.6. The extra metre carries both past
            // the walkable area, so no way round is left at the sides.
            foreach ((string name, float from, float to) in new[] { ("WallLeft", cx + 1.6f, edge), ("WallRight", -edge, cx - 1.6f) })
            {
                // The wall's middle is halfway between its two ends and its width is their
                // difference, here 11.3 and 19.4 for the left one. At 2.5 high, a middle at 1.25
                // stands it on the ground.
                children.Add(Obj(("name", name), ("transform", Place((from + to) / 2f, 1.25f, wallZ, scale: [to - from, 2.5f, 0.8f])),
                    ("components", Arr(Component(nameof(MeshRenderer), (nameof(MeshRenderer.mesh), "Meshes/Box"), (nameof(MeshRenderer.sharedMaterial), "Materials/Stone")),
                        Component(nameof(BoxCollider)), Component(nameof(NavMeshObstacle))))));
            }
        }
        int hedges = 0;
        // A fork has gates at its z and 10 m further on, so the hedge is centred 5 m past its z.
        // At 21 long it covers both rows: for a fork at -40 on a straight road, from -34.5 to
        // -55.5, with gates at -40 and -50.
        foreach (Fork f in plan.pieces.OfType<Fork>())
        {
            // The hedge between the lanes (soldiers walk round it), and each lane's road beside it.
            float mid = f.z - 5f, cx = plan.CentreX(mid), turn = plan.TurnAt(mid);
            string n = N(++hedges);
            children.Add(Obj(("name", "Hedge" + n), ("transform", Place(cx, 0.75f, mid, rotationY: turn, scale: [3, 1.5f, 21])),
                ("components", Arr(Component(nameof(MeshRenderer), (nameof(MeshRenderer.mesh), "Meshes/Box"), (nameof(MeshRenderer.sharedMaterial), "Materials/PineNeedles")),
                    Component(nameof(BoxCollider)), Component(nameof(NavMeshObstacle))))));
            // The hedge is 3 wide and a lane 6 wide with its middle 4.5 out, so on a straight road
            // a lane covers 1.5 to 7.5 and begins just where the hedge ends.
            foreach ((string side, float offset) in new[] { ("Left", LaneOffset), ("Right", -LaneOffset) })
            {
                children.Add(Obj(("name", $"Lane{side}{n}"), ("transform", Place(cx + offset, 0.016f, mid, rotationY: turn, scale: [6, 1, 22])),
                    ("components", Arr(Component(nameof(MeshRenderer), (nameof(MeshRenderer.mesh), "Meshes/Plane"), (nameof(MeshRenderer.sharedMaterial), "Materials/Road"))))));
            }
        }
        children.Add(Obj(("name", "BattleZones"), ("children", Zones(plan))));
        children.Add(Obj(("template", "Zones/Castle"), ("name", "Castle"), ("transform", Place(plan.CentreX(plan.castleZ), 0, plan.castleZ))));
        children.Add(Scenery(plan, scenery));

        // The Level component finds its parts by the names given to the children above; renaming
        // one of them means changing its path here too.
        return Obj(
            ("name", plan.name),
            ("components", Arr(Component(nameof(Level),
                (nameof(Level.armyBases), Arr(Ref("BlueArmy"), Ref("RedArmy"))),
                (nameof(Level.playerKing), Ref("King")),
                (nameof(Level.battleZonesRoot), Ref("BattleZones")),
                (nameof(Level.castle), Ref("Castle")),
                (nameof(Level.deActiveObjectsOnVictory), Arr(Ref("Road")))))),
            ("children", children));
    }

    private static JsonObject BlueArmy(RoadPlan plan)
    {
        // The start circle follows the road's middle at z 3, while Build puts the king at x 0, z
        // 3. He stands in its middle as long as the centre line passes through 0 there.
        var zones = new JsonArray { Circle("StartZone", ProductionZone.ProductionType.Warrior, plan.startSoldiers, 1.2f, plan.CentreX(3f), 3f) };
        int circles = 0;
        foreach (Circle c in plan.pieces.OfType<Circle>())
            zones.Add(Circle("Circle" + N(++circles), c.productionType, c.capacity, c.seconds, plan.CentreX(c.z), c.z));
        var gates = new JsonArray();
        int forks = 0;
        // A fork gives two rows of two gates. Each gate names the one across from it in the same
        // row as its partner, so the second row is still a choice of its own after the first.
        foreach (Fork f in plan.pieces.OfType<Fork>())
        {
            forks++;
            string at = "Fork" + N(forks);
            float c1 = plan.CentreX(f.z), c2 = plan.CentreX(f.z - 10f);
            gates.Add(Gate(at + "Left1", at + "Right1", f.leftFirst, c1 + LaneOffset, f.z));
            gates.Add(Gate(at + "Right1", at + "Left1", f.rightFirst, c1 - LaneOffset, f.z));
            gates.Add(Gate(at + "Left2", at + "Right2", f.leftSecond, c2 + LaneOffset, f.z - 10f));
            gates.Add(Gate(at + "Right2", at + "Left2", f.rightSecond, c2 - LaneOffset, f.z - 10f));
        }
        int row = 0;
        // Plain rows come after all the forks' gates, so the list is not in road order; names, not
        // positions in the list, pair the gates. They stand 2.5 m from the middle, closer than a
        // fork's 4.5 m, as no hedge parts them.
        foreach (GateRow r in plan.pieces.OfType<GateRow>())
        {
            row++;
            string left = $"Row{N(row)}Left", right = $"Row{N(row)}Right";
            float cx = plan.CentreX(r.z);
            gates.Add(Gate(left, right, r.left, cx + 2.5f, r.z));
            gates.Add(Gate(right, left, r.right, cx - 2.5f, r.z));
        }
        return Obj(("name", "BlueArmy"),
            ("components", Arr(Component(nameof(Army),
                (nameof(Army.armyType), nameof(Unit.ArmyType.Blue)), (nameof(Army.isPlayerBase), true), (nameof(Army.armyMaxLimit), plan.armyLimit), (nameof(Army.king), Ref("King")),
                (nameof(Army.productionZonesRoot), Ref("BlueArmy/Zones")), (nameof(Army.productionGatesRoot), Ref("BlueArmy/Gates"))))),
            ("children", Arr(Obj(("name", "Zones"), ("children", zones)), Obj(("name", "Gates"), ("children", gates)))));
    }

    private static JsonObject Circle(string name, ProductionZone.ProductionType type, int capacity, float seconds, float x, float z) =>
        Obj(("template", "Zones/ProductionZone"), ("name", name), ("transform", Place(x, 0.02f, z)),
            ("overrides", Arr(Obj(("component", nameof(ProductionZone)),
                ("fields", Obj((nameof(ProductionZone.productionType), type.ToString()), (nameof(ProductionZone.productionTime), seconds), (nameof(ProductionZone.capacity), capacity)))))));

    /// <summary>
    /// The partner is passed as a bare name and gets its path here, so both gates of a pair must be
    /// children of BlueArmy/Gates. The half turn matches the king's.
    /// </summary>
    private static JsonObject Gate(string name, string other, GateSide side, float x, float z) =>
        Obj(("template", "Zones/ProductionGate"), ("name", name), ("transform", Place(x, 0, z, rotationY: 180)),
            ("overrides", Arr(Obj(("component", nameof(ProductionGate)), ("fields", Obj(
                (nameof(ProductionGate.productionType), side.productionType.ToString()), (nameof(ProductionGate.productionOperator), side.productionOperator.ToString()),
                (nameof(ProductionGate.value), side.value), (nameof(ProductionGate.deactivateGate), Ref("BlueArmy/Gates/" + other))))))));

    /// <summary>
    /// Positions inside a zone are relative to its middle: positive z is the side the player comes
    /// from, negative z lies further on.
    /// </summary>
    private static JsonArray Zones(RoadPlan plan)
    {
        var zones = new JsonArray();
        int k = 0;
        foreach (EnemyGroup g in plan.pieces.OfType<EnemyGroup>())
        {
            // The counter goes up here, so the first group is Zone1, and this path must match the
            // name given to the zone at the end of the loop.
            string at = "BattleZones/Zone" + N(++k);
            // A group without soldiers, such as a boss alone, still gets one slot, so the
            // formation grid is not written with a count of zero.
            int slots = Math.Max(1, g.soldiers);
            // A zone's parts along the road stay on it where it bends: across, they sit where the road is.
            float zx = plan.CentreX(g.z);
            // If the road's middle is at x 2 beside the zone and at x 5 thirteen metres on,
            // Across(-13) gives 3, and the zone's own 2 brings the part to 5.
            float Across(float local) => plan.CentreX(g.z + local) - zx;
            // Kept in a variable because the gate, key and castle steps below add fields to it
            // before it goes into the zone's component.
            var fields = new JsonObject
            {
                [nameof(BattleZone.enemySoldiersArmyType)] = nameof(Unit.ArmyType.Red),
                [nameof(BattleZone.unitsRoot)] = Ref(at + "/Units"),
                [nameof(BattleZone.followTargetsRoot)] = Ref(at + "/Slots"),
                [nameof(BattleZone.goldRoot)] = Ref(at + "/Gold"),
                [nameof(BattleZone.battleZoneUnitDefs)] = new JsonArray(g.units.Select(u => (JsonNode)Obj((nameof(BattleZone.BattleZoneUnitDef.unitName), u.unit), (nameof(BattleZone.BattleZoneUnitDef.count), u.count))).ToArray()),
            };
            var children = new JsonArray();
            var units = new JsonArray();
            if (g.boss)
                units.Add(Obj(("template", "Units/Boss"), ("name", "Warlord"), ("transform", Place(0, 0, -3))));
            if (g.towers > 0)
            {
                units.Add(Obj(("template", "Units/BallistaTower"), ("name", "TowerLeft"), ("transform", Place(9, 0, -2))));
                units.Add(Obj(("template", "Units/BallistaTower"), ("name", "TowerRight"), ("transform", Place(-9, 0, -2))));
            }
            // Written even with neither boss nor towers, because unitsRoot points at it; the
            // children key is then left out.
            children.Add(units.Count > 0 ? Obj(("name", "Units"), ("children", units)) : Obj(("name", "Units")));
            // Putting all slots in one group keeps the formation whole, and its rows are laid
            // towards negative z, away from the arriving player.
            children.Add(Obj(("name", "Slots"), ("components", Arr(Component(nameof(FormationGrid),
                (nameof(FormationGrid.slotCount), slots), (nameof(FormationGrid.columns), Columns(slots)), (nameof(FormationGrid.slotsPerGroup), slots),
                (nameof(FormationGrid.spacing), 1.4f), (nameof(FormationGrid.rowDirection), Vec(0, 0, -1)))))));
            children.Add(Obj(("name", "Gold"), ("children", Arr(
                Obj(("template", "Zones/Gold"), ("name", "Gold1"), ("transform", Place(1.2f, 1.2f, 12))),
                Obj(("template", "Zones/Gold"), ("name", "Gold2"), ("transform", Place(-1.2f, 1.2f, 12)))))));
            // The first zone has no entry gate and so no battleZoneGate, unless it drops a key.
            if (k > 1)
            {
                children.Add(Obj(("template", "Zones/HiddenEntryGate"), ("name", "EntryGate"), ("transform", Place(Across(16), 0, 16))));
                fields[nameof(BattleZone.battleZoneGate)] = Ref(at + "/EntryGate");
            }
            // This must stay after the entry gate's step: a later zone that drops a key has both
            // gates, and its battleZoneGate is overwritten to point at the exit gate. The key
            // appears 8 m past the middle, on the player's side of the gate and wall at 13 m.
            if (g.dropsKey)
            {
                children.Add(Obj(("name", "KeyPoint"), ("transform", Place(Across(-8), 0, -8))));
                children.Add(Obj(("template", "Zones/BattleZoneGate"), ("name", "ExitGate"), ("transform", Place(Across(-13), 0, -13)),
                    ("overrides", Arr(Obj(("component", nameof(BattleZoneGate)), ("fields", Obj((nameof(BattleZoneGate.gateType), nameof(BattleZoneGate.GateType.ExitGate)), (nameof(BattleZoneGate.keyCountNeededToOpen), 1))))))));
                fields[nameof(BattleZone.battleZoneGate)] = Ref(at + "/ExitGate");
                fields[nameof(BattleZone.spawnGateKeyAfterZoneComplete)] = true;
                fields[nameof(BattleZone.gateKeyPrefab)] = Obj(("template", "Zones/Key"));
                fields[nameof(BattleZone.gateKeySpawnPoint)] = Ref(at + "/KeyPoint");
            }
            if (g.holdsCastle)
            {
                children.Add(Obj(("name", "CapturePoint"), ("transform", Place(Across(-16), 0.03f, -16))));
                fields[nameof(BattleZone.includeKing)] = true;
                fields[nameof(BattleZone.captureFlagZonePoint)] = Ref(at + "/CapturePoint");
            }
            // The ring grows by a quarter of the slot count up to 8: 8 slots give 14, and 32 or
            // more give 20.
            float ring = 12f + MathF.Min(8f, slots / 4f);
            zones.Add(Obj(("name", "Zone" + N(k)), ("transform", Place(zx, 0, g.z)),
                ("components", Arr(Obj(("type", nameof(BattleZone)), ("fields", fields)),
                    Component(nameof(SpriteRenderer), (nameof(SpriteRenderer.sprite), "Sprites/Ring"), (nameof(SpriteRenderer.tint), "#FFFFFF55"), (nameof(SpriteRenderer.size), Arr(ring, ring))))),
                ("children", children)));
        }
        return zones;
    }

    /// <summary>Rows of a group's slots at most: six rows of 1.4 m end well before a wall 13 m behind the zone's middle.</summary>
    private const int MaxRows = 6;

    /// <summary>
    /// 20 slots need 20 / 6, rounded up to 4 columns, and so 5 rows. Small groups still get 3
    /// columns; the cap of 24 is reached at 139 slots.
    /// </summary>
    private static int Columns(int slots) => Math.Clamp((int)MathF.Ceiling(slots / (float)MaxRows), 3, 24);

    // Pieces beside the road (a third, where soldiers walk round them) and beyond it, placed by the plan's seed;
    // none beside a zone, where the groups stand and fight.
    private static JsonObject Scenery(RoadPlan plan, (string piece, int count)[] kinds)
    {
        // The plan's seed is mixed with a constant, so these draws start from a different seed
        // than the plan's own.
        var dice = new SeededDice(plan.seed ^ 0x5CE9E5CE9E5UL);
        float[] walls = plan.pieces.OfType<EnemyGroup>().Where(g => g.dropsKey).Select(g => g.z - 13f).ToArray();
        float[] zones = plan.pieces.OfType<EnemyGroup>().Select(g => g.z).ToArray();
        var pieces = new JsonArray();
        // Counts are per side, so 14 oaks mean up to 28. All kinds share one run of draws, so
        // changing a count or the order of the kinds moves the pieces that come after.
        foreach ((string piece, int count) in kinds)
        {
            for (int side = -1; side <= 1; side += 2)
            {
                for (int i = 0; i < count; i++)
                {
                    bool near = i % 3 == 0;
                    float z = dice.Between(plan.castleZ - 20f, RoadStartZ + 25f);
                    float x = plan.CentreX(z) + side * (near ? dice.Between(11f, 18.5f) : dice.Between(24f, 62f));
                    // Only near pieces are tested, as the far ones start 24 m from the road's
                    // middle. A skipped piece is not placed again elsewhere: its number stays
                    // unused, and its size and turn are not drawn, which shifts the later draws.
                    if (near && (walls.Any(w => MathF.Abs(w - z) < 2.5f) || zones.Any(c => MathF.Abs(c - z) < 14f)))
                        continue;
                    float size = dice.Between(0.8f, 1.25f);
                    pieces.Add(Obj(("template", "Scenery/" + piece), ("name", $"{piece}{(side < 0 ? "R" : "L")}{N(i + 1)}"),
                        ("transform", Place(x, 0, z, rotationY: 15 * dice.Between(0, 23), scale: [size, size, size]))));
                }
            }
        }
        return Obj(("name", "Scenery"), ("children", pieces));
    }

    /// <summary>
    /// An unknown biome name does not fail; it gets the dark ground with tents and banners.
    /// </summary>
    private static (string ground, (string, int)[] scenery) Biome(string biome) => biome switch
    {
        "meadow" => ("Materials/Ground", [("Oak", 14), ("Rock", 3)]),
        "birches" => ("Materials/Ground", [("Birch", 14), ("Oak", 4), ("Rock", 2)]),
        "firs" => ("Materials/Ground", [("Pine", 16), ("Rock", 5)]),
        "badlands" => ("Materials/GroundDry", [("DeadTree", 12), ("Rock", 8)]),
        _ => ("Materials/GroundDark", [("Tent", 6), ("Banner", 8), ("Rock", 6)]),
    };

    /// <summary>Half the walkable area's width: 20 m either side of the middle, and room for the bends.</summary>
    private static float HalfWidth(RoadPlan plan) => WalkableWidth / 2f + plan.centreLine.Max(p => MathF.Abs(p.x));

    // The road as straight pieces between the centre line's points; neighbours sit a few millimetres apart in
    // height where they overlap at a bend, so neither flickers through the other.
    private static JsonObject Road(RoadPlan plan)
    {
        var parts = new JsonArray();
        // A piece joins two neighbouring points, so the loop starts at 1, and a single point gives
        // a road with no parts.
        for (int i = 1; i < plan.centreLine.Count; i++)
        {
            (float z0, float x0) = plan.centreLine[i - 1];
            (float z1, float x1) = plan.centreLine[i];
            float dx = x1 - x0, dz = z1 - z0, length = MathF.Sqrt(dx * dx + dz * dz);
            // The angle is measured from the positive z axis towards positive x, hence dx before
            // dz. A stretch straight towards smaller z gives 180 degrees.
            float turn = MathF.Atan2(dx, dz) * 180f / MathF.PI;
            // Each piece reaches half the road's width past its ends, to close the gap on the outside of a bend.
            parts.Add(Obj(("name", "Part" + N(i)), ("transform", Place((x0 + x1) / 2f, i % 2 == 1 ? 0.01f : 0.013f, (z0 + z1) / 2f, rotationY: turn, scale: [10, 1, length + (i < plan.centreLine.Count - 1 ? 5f : 0f)])),
                ("components", Arr(Component(nameof(MeshRenderer), (nameof(MeshRenderer.mesh), "Meshes/Plane"), (nameof(MeshRenderer.sharedMaterial), "Materials/Road"))))));
        }
        return Obj(("name", "Road"), ("children", parts));
    }

    private static JsonObject Zoom(int zoom, int units) => Obj((nameof(CameraZoomManager.CameraZoomLevel.zoom), zoom), (nameof(CameraZoomManager.CameraZoomLevel.unitCount), units));

    private static JsonObject Component(string type, params (string key, JsonNode? value)[] fields) =>
        fields.Length == 0 ? Obj(("type", type)) : Obj(("type", type), ("fields", Obj(fields)));

    /// <summary>
    /// Paths start below the level's root and join object names with slashes, as in
    /// BattleZones/Zone2/Slots.
    /// </summary>
    private static JsonObject Ref(string path) => Obj(("ref", path));

    /// <summary>
    /// Rotation is about the vertical axis alone, in degrees. A zero rotation and a missing scale
    /// are left out of the JSON; a given scale needs three numbers.
    /// </summary>
    private static JsonObject Place(float x, float y, float z, float rotationY = 0f, float[]? scale = null)
    {
        var t = new JsonObject { ["position"] = Vec(x, y, z) };
        if (rotationY != 0f)
            t["rotation"] = Vec(0, rotationY, 0);
        if (scale is not null)
            t["scale"] = Vec(scale[0], scale[1], scale[2]);
        return t;
    }

    private static JsonArray Vec(float x, float y, float z) => Arr(Round(x), Round(y), Round(z));

    /// <summary>
    /// Positions, rotations, scales and sizes built through Vec keep two decimals, so 0.01 is the
    /// finest step that reaches the file.
    /// </summary>
    private static float Round(float v) => MathF.Round(v, 2);

    private static JsonArray Arr(params JsonNode?[] items) => new(items);

    /// <summary>
    /// Keys keep the order given, and a repeated key takes the last value. A JSON node can have one
    /// parent, so pass a freshly built node for each use; adding the same one twice throws.
    /// </summary>
    private static JsonObject Obj(params (string key, JsonNode? value)[] fields)
    {
        var o = new JsonObject();
        foreach ((string key, JsonNode? value) in fields)
            o[key] = value;
        return o;
    }

    /// <summary>
    /// Numbers in names are written the same under any system language, so names and the paths
    /// built from them match.
    /// </summary>
    private static string N(int n) => n.ToString(CultureInfo.InvariantCulture);
}
