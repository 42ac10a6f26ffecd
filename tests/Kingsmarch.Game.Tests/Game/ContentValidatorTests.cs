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
        "Scenes/Game.json: $.children[11].children[0].components[1].fields.popups[2].resourcePath: the popup template \"UI/Pause\" cannot be loaded")]
    [InlineData("Materials/Dust.json", "\"Unlit\"", "\"Glow\"",
        "Materials/Dust.json: $.shader: expected one of Lit, Unlit, Ring")]
    // A level's zones: the last holds the king, every later one has an entry gate, the first has none.
    [InlineData("Levels/Level1.json", "\"includeKing\": true,", "\"includeKing\": false,",
        "Levels/Level1.json: battle zone 'Zone2': the last zone does not hold the enemy king")]
    [InlineData("Levels/Keys.json", "\"battleZoneGate\": { \"ref\": \"BattleZones/Zone3/EntryGate\" },", "",
        "Levels/Keys.json: battle zone 'Zone3': has no entry gate, so it never becomes the current zone")]
    [InlineData("Levels/Keys.json", "\"gateType\": \"ExitGate\", \"keyCountNeededToOpen\": 1", "\"gateType\": \"EntryGate\", \"keyCountNeededToOpen\": 1",
        "Levels/Keys.json: battle zone 'Zone1': the first zone is current from the start")]
    [InlineData("DB/Levels.json", "{ \"id\": 1, \"prefab\": \"Level1\" }", "{ \"id\": 0, \"prefab\": \"Level1\" }",
        "DB/Levels.json: [0].id: 0 is outside 1 to ")]
    [InlineData("DB/Levels.json", "\"prefab\": \"Keys\"", "\"prefab\": \"Locks\"",
        "DB/Levels.json: [3].prefab: there is no level template \"Levels/Locks\"")]
    public void A_fault_in_the_content_is_named_with_its_file_and_place(string file, string find, string replace, string expected)
    {
        string content = RepoContent.Copy("km-validate-");
        copies.Add(content);
        string path = Path.Combine(content, file);
        string text = File.ReadAllText(path);
        Assert.Contains(find, text, StringComparison.Ordinal);
        File.WriteAllText(path, text.Replace(find, replace, StringComparison.Ordinal));

        // Files are named from the content folder's parent, as designers read them.
        string named = Path.GetFileName(content) + "/" + expected;
        ContentValidator.Report report = Check(content);
        Assert.Contains(report.problems, p => p.StartsWith(named, StringComparison.Ordinal));
    }
}
