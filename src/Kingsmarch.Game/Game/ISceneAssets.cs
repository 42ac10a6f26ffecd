using Kingsmarch.Engine;

namespace Kingsmarch.Game;

/// <summary>
/// What the game scene sets once for every level: the unit templates, the capture zone, the sides' indicator
/// colours, fill materials and flags, the blood splats and the four cameras. They are the game controller's
/// fields in the scene file; it hands itself to the <see cref="LevelContext"/> as their holder.
/// </summary>
internal interface ISceneAssets
{
    /// <summary>Every unit template that can be created by name (read as it stands, not copied).</summary>
    List<Unit> unitTemplates { get; }

    List<GameObject> splatTemplates { get; }

    GameObject? captureFlagZoneTemplate { get; }

    Color HUDElementColor(bool isEnemy);

    Material? ProductionZoneFillMaterial(Unit.ArmyType armyType);

    GameObject? BaseFlagTemplate(Unit.ArmyType armyType);

    VirtualCamera? playCamera { get; }

    VirtualCamera? victoryCamera1 { get; }

    VirtualCamera? victoryCamera2 { get; }

    VirtualCamera? failCamera { get; }
}
