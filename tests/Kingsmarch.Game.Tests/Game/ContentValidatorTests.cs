using Kingsmarch.Automation;
using Kingsmarch.Engine;

namespace Kingsmarch.Game.Tests.Game;

/// <summary>The content check over the shipped content, and over copies of it with one fault each.</summary>
public sealed class ContentValidatorTests : IDisposable
{
    private readonly List<string> copies = new();

    public void Dispose()
    {
        foreach (string folder in copies)
            Directory.Delete(folder, recursive: true);
    }

    // A copy of the shipped content with one edit of one file.
    private string Edited(string file, string find, string replace)
    {
        string content = RepoContent.Copy("km-validate-");
        copies.Add(content);
        string path = Path.Combine(content, file);
        string text = File.ReadAllText(path);
        Assert.Contains(find, text, StringComparison.Ordinal);
        File.WriteAllText(path, text.Replace(find, replace, StringComparison.Ordinal));
        return content;
    }

    private static ContentValidator.Report Check(string contentRoot)
    {
        using HeadlessHost host = GameWorld.Create(contentRoot: contentRoot);
        return ContentValidator.Check(host.world);
    }

    [Fact]
    public void The_shipped_content_is_sound()
    {
        ContentValidator.Report report = Check(RepoContent.Folder());
        Assert.Empty(report.problems);
        Assert.True(report.filesChecked > 100, $"{report.filesChecked} files checked");
    }

    // Each fault is one edit of one shipped file; the check must name the file and the place.
    [Theory]
    [InlineData("Levels/Siege.json", "{ \"unitName\": \"Archer\", \"count\": 3 }", "{ \"unitName\": \"Archr\", \"count\": 3 }",
        "Levels/Siege.json: $.children[10].children[0].components[0].fields.battleZoneUnitDefs[1].unitName: no unit template in the game scene's catalogue is named \"Archr\"")]
    // A unit entry with its name null, or left out.
    [InlineData("Levels/Siege.json", "{ \"unitName\": \"Archer\", \"count\": 3 }", "{ \"unitName\": null, \"count\": 3 }",
        "Levels/Siege.json: $.children[10].children[0].components[0].fields: BattleZone: battleZoneUnitDefs[1] names no unit; give it a \"unitName\"")]
    [InlineData("Levels/Siege.json", "{ \"unitName\": \"Archer\", \"count\": 3 }", "{ \"count\": 3 }",
        "Levels/Siege.json: $.children[10].children[0].components[0].fields: BattleZone: battleZoneUnitDefs[1] names no unit; give it a \"unitName\"")]
    // The archer taken out of the game scene's catalogue: the siege's archer zone makes what no template is.
    [InlineData("Scenes/Game.json", ", { \"template\": \"Units/Archer\" },", ",",
        "Levels/Siege.json: $.children[9].children[0].children[2].overrides[0].fields.productionType: no unit template in the game scene's catalogue is named \"Archer\"")]
    [InlineData("Levels/Level1.json", "\"productionType\": \"StickmanWarrior\"", "\"productionType\": \"Stickman\"",
        "Levels/Level1.json: $.children[4].children[1].children[0].overrides[0].fields.productionType: 'Stickman' is not a ProductionType")]
    [InlineData("AI/Tower.bt", "\n  IsUnitInActiveBattleZone\n", "\n  IsUnitInActiveZone\n",
        "AI/Tower.bt: line 4: unknown task 'IsUnitInActiveZone()' for 'BallistaTower'")]
    [InlineData("Animations/MachineIdle.json", "\"path\": \"Chassis\"", "\"path\": \"Nowhere\"",
        "Units/Catapult.json: $.components[0].fields.idleAnimationClip: the clip \"Animations/MachineIdle\" moves no part of this unit's figure")]
    [InlineData("Scenes/Game.json", "\"resourcePath\": \"UI/PausePopup\"", "\"resourcePath\": \"UI/Pause\"",
        "Scenes/Game.json: $.children[9].children[0].components[1].fields.popups[2].resourcePath: the popup template \"UI/Pause\" cannot be loaded")]
    [InlineData("Materials/Dust.json", "\"Unlit\"", "\"Glow\"",
        "Materials/Dust.json: $.shader: expected one of Lit, Unlit, Ring")]
    // A level's zones: the last holds the king, every later one has an entry gate, the first has none.
    [InlineData("Levels/Level1.json", "\"includeKing\": true,", "\"includeKing\": false,",
        "Levels/Level1.json: battle zone 'Zone2': the last zone does not hold the enemy king")]
    [InlineData("Levels/Keys.json", "\"battleZoneGate\": { \"ref\": \"BattleZones/Zone3/EntryGate\" },", "",
        "Levels/Keys.json: battle zone 'Zone3': has no entry gate, so it never becomes the current zone")]
    [InlineData("Levels/Keys.json", "\"gateType\": \"ExitGate\", \"keyCountNeededToOpen\": 1", "\"gateType\": \"EntryGate\", \"keyCountNeededToOpen\": 1",
        "Levels/Keys.json: battle zone 'Zone1': the first zone is current from the start")]
    // Slots listed by hand cannot grow: eight soldiers for two slots would stand in a heap.
    [InlineData("Levels/Level1.json", "{ \"name\": \"Slots\", \"components\": [ { \"type\": \"FormationGrid\", \"fields\": {\n                \"slotCount\": 8, \"columns\": 4, \"slotsPerGroup\": 8, \"spacing\": 1.4, \"rowDirection\": [0, 0, -1] } } ] }",
        "{ \"name\": \"Slots\", \"children\": [ { \"name\": \"Front\", \"children\": [ { \"name\": \"S1\" }, { \"name\": \"S2\" } ] } ] }",
        "Levels/Level1.json: battle zone 'Zone1': 8 soldiers but 2 formation slots listed under 'Slots'")]
    [InlineData("DB/Levels.json", "{ \"id\": 1, \"prefab\": \"Level1\" }", "{ \"id\": 0, \"prefab\": \"Level1\" }",
        "DB/Levels.json: [0].id: 0 is outside 1 to ")]
    [InlineData("DB/Levels.json", "\"prefab\": \"Keys\"", "\"prefab\": \"Locks\"",
        "DB/Levels.json: [3].prefab: there is no level template \"Levels/Locks\"")]
    public void A_fault_in_the_content_is_named_with_its_file_and_place(string file, string find, string replace, string expected)
    {
        string content = Edited(file, find, replace);

        // Files are named from the content folder's parent, as designers read them.
        string named = Path.GetFileName(content) + "/" + expected;
        ContentValidator.Report report = Check(content);
        Assert.Contains(report.problems, p => p.StartsWith(named, StringComparison.Ordinal));
    }

    // A float field's bounds are held as floats: a number written exactly at a bound passes.
    [Theory]
    [InlineData("\"fontSize\": 1.4, \"maxWidth\": 4.0", "\"fontSize\": 0.01, \"maxWidth\": 4.0")]
    [InlineData("\"fontSize\": 1.4, \"maxWidth\": 4.0", "\"fontSize\": 100, \"maxWidth\": 1000")]
    public void A_number_exactly_at_its_bound_is_accepted(string find, string replace)
    {
        string content = Edited("Zones/ProductionGate.json", find, replace);
        Assert.Empty(Check(content).problems);
    }

    // Well-formed numbers that would hang a frame, run the memory away or make a level unwinnable: each kind of
    // content refuses them, naming the file, the JSON path, the value and the range.
    [Theory]
    [InlineData("Levels/Level1.json", "{ \"unitName\": \"Warrior\", \"count\": 6 }", "{ \"unitName\": \"Warrior\", \"count\": 100000 }",
        "BattleZoneUnitDef.count: 100000 is outside its range, 0 to 200")]
    [InlineData("Levels/Level1.json", "\"productionTime\": 1.5, \"capacity\": 5", "\"productionTime\": 1.5, \"capacity\": 2147483647",
        "ProductionZone.capacity: 2147483647 is outside its range, 0 to 200")]
    [InlineData("Levels/Level1.json", "\"productionOperator\": \"Multiply\", \"value\": 2,", "\"productionOperator\": \"Multiply\", \"value\": 1000,",
        "ProductionGate.value: 1000 is outside its range, 0 to 100")]
    [InlineData("Levels/Level1.json", "\"productionOperator\": \"Multiply\", \"value\": 2,", "\"productionOperator\": \"Multiply\", \"value\": 50,",
        "ProductionGate: a Multiply gate's value must be 1 to 3, found 50")]
    [InlineData("Units/Warrior.json", "\"maxHP\": 100,", "\"maxHP\": 3.4e38,", "Unit.maxHP: 3.4e38 is outside its range, 1 to 100000")]
    // A camera sees nothing at a field of view of 180 or more.
    [InlineData("Levels/Level1.json", "{ \"zoom\": 50, \"unitCount\": 0 }", "{ \"zoom\": 180, \"unitCount\": 0 }", "CameraZoomLevel.zoom: 180 is outside its range, 1 to 179")]
    [InlineData("Units/Warrior.json", "\"damage\": 20,", "\"damage\": -5,", "Unit.damage: -5 is outside its range, 0 to 100000")]
    [InlineData("Units/Warrior.json", "\"attackRangeRadius\": 1.6,", "\"attackRangeRadius\": 1e-30,", "Unit.attackRangeRadius: 1e-30 is outside its range, 0.1 to 200")]
    [InlineData("Units/Warrior.json", "\"acceleration\": 10,", "\"acceleration\": -10,", "NavMeshAgent.acceleration: -10 is outside its range, 0 to 1000")]
    [InlineData("Ammo/Arrow.json", "\"speed\": 24,", "\"speed\": 2147483647,", "Ammo.speed: 2147483647 is outside its range, 0 to 500")]
    [InlineData("Zones/Key.json", "\"radius\": 1.0 }", "\"radius\": -1 }", "SphereCollider.radius: -1 is outside its range, 0 to 1000")]
    // A number with no range of its own still has the default one.
    [InlineData("Zones/Key.json", "{ \"radius\": 0.5 }", "{ \"radius\": 0.5, \"groundHeight\": 1e30 }", "BlobShadow.groundHeight: 1e30 is outside its range, -1000000 to 1000000")]
    public void A_number_outside_its_range_is_refused_with_its_path_value_and_range(string file, string find, string replace, string expected)
    {
        string content = Edited(file, find, replace);

        ContentValidator.Report report = Check(content);
        string named = Path.GetFileName(content) + "/" + file + ": $.";
        Assert.Contains(report.problems, p => p.StartsWith(named, StringComparison.Ordinal) && p.Contains(expected, StringComparison.Ordinal));
    }
}
