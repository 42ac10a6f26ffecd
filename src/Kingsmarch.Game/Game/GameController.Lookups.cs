using Kingsmarch.Engine;

namespace Kingsmarch.Game;

// What the rest of the game looks up here: armies by colour, unit templates by name, flags and fill materials.
public sealed partial class GameController
{
    /// <summary>The flag-capture zone that a cleared king zone places before the castle.</summary>
    public GameObject? captureFlagZonePrefab;

    /// <summary>Every unit template that can be created by name.</summary>
    public List<Unit> unitPrefabs = new();

    public Material? blueArmyProductionZoneFillMaterial;
    public Material? yellowArmyProductionZoneFillMaterial;
    public Material? redArmyProductionZoneFillMaterial;
    public Material? purpleArmyProductionZoneFillMaterial;

    public GameObject? blueArmyFlagPrefab;
    public GameObject? yellowArmyFlagPrefab;
    public GameObject? redArmyFlagPrefab;
    public GameObject? purpleArmyFlagPrefab;

    /// <summary>The first army of the level with that colour, or none.</summary>
    public Army? GetArmy(Unit.ArmyType armyType)
    {
        if (currentLevel is null)
            return null;
        foreach (Army army in currentLevel.armyBases)
        {
            if (army is not null && army.armyType == armyType)
                return army;
        }
        return null;
    }

    /// <summary>The player's army is always the blue one.</summary>
    public Army? GetPlayerArmy() => GetArmy(Unit.ArmyType.Blue);

    /// <summary>The first template whose catalogue name is <paramref name="unitName"/>, or none.</summary>
    public Unit? GetUnitPrefab(string unitName)
    {
        // Built once from the catalogue (again if the catalogue's length changes): gates ask once per unit they add.
        if (prefabsByName is null || prefabsByNameCount != unitPrefabs.Count)
        {
            prefabsByName = new Dictionary<string, Unit>(StringComparer.Ordinal);
            foreach (Unit template in unitPrefabs)
            {
                if (template is not null)
                    prefabsByName.TryAdd(template.name, template);
            }
            prefabsByNameCount = unitPrefabs.Count;
        }
        return prefabsByName.GetValueOrDefault(unitName);
    }

    private Dictionary<string, Unit>? prefabsByName;
    private int prefabsByNameCount = -1;

    /// <summary>
    /// The template named <paramref name="unitName"/>; when there is none that is a content error of the level,
    /// told as such (the game stops the level and says why), and null.
    /// </summary>
    // The message is put together only when the name is wrong: gates ask once per unit they add.
    internal Unit? RequireUnitPrefab(string unitName, string askerKind, GameObject asker)
    {
        if (GetUnitPrefab(unitName) is { } template)
            return template;
        var names = new List<string>();
        foreach (Unit t in unitPrefabs)
        {
            if (t is not null)
                names.Add(t.name);
        }
        world.resources.ReportProblem($"{currentLevelPath}: {askerKind} '{asker.name}' names the unit \"{unitName}\", which no unit template has (the game scene's unit templates: {string.Join(", ", names)})");
        return null;
    }

    /// <summary>The production zones' ring material of a colour (any other colour gives the purple one).</summary>
    public Material? GetProductionZoneFillMaterial(Unit.ArmyType armyType) =>
        ArmyColours.Pick(armyType, blueArmyProductionZoneFillMaterial, redArmyProductionZoneFillMaterial,
            yellowArmyProductionZoneFillMaterial, purpleArmyProductionZoneFillMaterial, otherwise: purpleArmyProductionZoneFillMaterial);

    /// <summary>The player's king: the king of the blue army.</summary>
    public PlayerKing? GetPlayerKing() => GetPlayerArmy()?.king as PlayerKing;

    /// <summary>The base flag of a colour; none outside the four colours.</summary>
    public GameObject? GetBaseFlagPrefab(Unit.ArmyType armyType) =>
        ArmyColours.Pick(armyType, blueArmyFlagPrefab, redArmyFlagPrefab, yellowArmyFlagPrefab, purpleArmyFlagPrefab, otherwise: null);
}
