using Kingsmarch.Engine;

namespace Kingsmarch.Game;

/// <summary>
/// Widens the play camera as the player's army grows and narrows it as it shrinks: on every death and every
/// gate passed it picks the zoom for the army's size from the level's table and eases the field of view to it.
/// </summary>
/// <remarks>Each level carries its own manager and table.</remarks>
public sealed class CameraZoomManager : Behaviour
{
    /// <summary>One row of the zoom table: from <see cref="unitCount"/> units (king included) the field of view is <see cref="zoom"/> degrees.</summary>
    public struct CameraZoomLevel
    {
        /// <summary>Degrees; a camera sees nothing at 180 or more.</summary>
        [ContentRange(1, 179)]
        public float zoom;
        [ContentRange(0, 10000)]
        public float unitCount;

        public CameraZoomLevel(float zoom, float unitCount)
        {
            this.zoom = zoom;
            this.unitCount = unitCount;
        }
    }

    /// <summary>The zoom table, in increasing order of unit count.</summary>
    public List<CameraZoomLevel> cameraZoomLevels = new();

    private float lastZoom;

    protected override void OnEnable()
    {
        Unit.OnUnitDead += OnUnitDead;
        ProductionGate.OnProductionGatePassed += OnProductionGatePassed;
    }

    protected override void OnDisable()
    {
        Unit.OnUnitDead -= OnUnitDead;
        ProductionGate.OnProductionGatePassed -= OnProductionGatePassed;
    }

    protected override void Start() => lastZoom = LevelContext.Of(world).playCam?.fieldOfView ?? 0f;

    private void OnUnitDead(Unit unit) => ManageCameraZoom();

    private void OnProductionGatePassed(ProductionGate productiongate) => ManageCameraZoom();

    /// <summary>The field of view for an army of <paramref name="size"/>, or null when no row applies.</summary>
    internal float? ZoomFor(int size)
    {
        for (int i = cameraZoomLevels.Count - 1; i >= 0; i--)
        {
            if (size >= cameraZoomLevels[i].unitCount)
                return cameraZoomLevels[i].zoom;
        }
        return null;
    }

    private void ManageCameraZoom()
    {
        LevelContext context = LevelContext.Of(world);
        VirtualCamera? cam = context.playCam;
        if (cam is null || context.playerArmy is not { } army)
            return;
        if (ZoomFor(army.activeUnits.Count) is not float target || target == lastZoom)
            return;
        world.tweens.CancelAll(gameObject);
        world.tweens.Value(gameObject, cam.fieldOfView, target, 1f).OnUpdate((float v) => cam.fieldOfView = v);
        lastZoom = target;
    }
}
