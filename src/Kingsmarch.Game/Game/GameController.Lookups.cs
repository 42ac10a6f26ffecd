using Kingsmarch.Engine;

namespace Kingsmarch.Game;

// The scene's assets (unit templates, flags, fill materials), and the lookups the design names on the
// controller; the level's components find the same through the LevelContext.
public sealed partial class GameController : ISceneAssets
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
    public Army? GetArmy(Unit.ArmyType armyType) => context.GetArmy(armyType);

    /// <summary>The player's army is always the blue one.</summary>
    public Army? GetPlayerArmy() => context.playerArmy;

    /// <summary>The first template whose catalogue name is <paramref name="unitName"/>, or none.</summary>
    public Unit? GetUnitPrefab(string unitName) => context.GetUnitPrefab(unitName);

    /// <summary>The production zones' ring material of a colour (any other colour gives the purple one).</summary>
    public Material? GetProductionZoneFillMaterial(Unit.ArmyType armyType) =>
        ArmyColours.Pick(armyType, blueArmyProductionZoneFillMaterial, redArmyProductionZoneFillMaterial,
            yellowArmyProductionZoneFillMaterial, purpleArmyProductionZoneFillMaterial, otherwise: purpleArmyProductionZoneFillMaterial);

    /// <summary>The player's king: the king of the blue army.</summary>
    public PlayerKing? GetPlayerKing() => context.playerKing;

    /// <summary>The base flag of a colour; none outside the four colours.</summary>
    public GameObject? GetBaseFlagPrefab(Unit.ArmyType armyType) =>
        ArmyColours.Pick(armyType, blueArmyFlagPrefab, redArmyFlagPrefab, yellowArmyFlagPrefab, purpleArmyFlagPrefab, otherwise: null);

    // The scene's assets as the level context reads them: the fields above, as they stand.
    List<Unit> ISceneAssets.unitTemplates => unitPrefabs;

    List<GameObject> ISceneAssets.splatTemplates => splatPrefabs;

    GameObject? ISceneAssets.captureFlagZoneTemplate => captureFlagZonePrefab;

    Color ISceneAssets.HUDElementColor(bool isEnemy) => HUDElementColor(isEnemy);

    Material? ISceneAssets.ProductionZoneFillMaterial(Unit.ArmyType armyType) => GetProductionZoneFillMaterial(armyType);

    GameObject? ISceneAssets.BaseFlagTemplate(Unit.ArmyType armyType) => GetBaseFlagPrefab(armyType);

    VirtualCamera? ISceneAssets.playCamera => playCam;

    VirtualCamera? ISceneAssets.victoryCamera1 => victoryCam1;

    VirtualCamera? ISceneAssets.victoryCamera2 => victoryCam2;

    VirtualCamera? ISceneAssets.failCamera => failCam;
}
