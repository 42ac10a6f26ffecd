/*
 * Checks that the camera's field of view follows the number of units in the player's army. The
 * constructor gives the controller a camera, adds the zoom manager with its rows and a king, and
 * runs a frame; the tests then ask for a row directly or kill units and watch the camera ease.
 */
using System.Numerics;
using Kingsmarch.Engine;

namespace Kingsmarch.Game.Tests.Services;

/// <summary>The play camera's zoom following the size of the player's army.</summary>
public sealed class CameraZoomTests : IDisposable
{
    private readonly BattleFixture f = new();
    private readonly CameraZoomManager zoom;
    private readonly VirtualCamera cam;

    public CameraZoomTests()
    {
        cam = new GameObject(f.world, "PlayCamera").AddComponent<VirtualCamera>();
        cam.fieldOfView = 50f;
        f.controller.playCam = cam;
        zoom = new GameObject(f.world, "CameraZoom").AddComponent<CameraZoomManager>();
        zoom.cameraZoomLevels.AddRange([new(60f, 0f), new(70f, 20f), new(80f, 40f)]);
        f.King(f.blue, Vector3.Zero);
        f.Frames(1);
    }

    public void Dispose() => f.Dispose();

    [Theory]
    [InlineData(19, 60f)]
    [InlineData(20, 70f)]
    [InlineData(45, 80f)]
    public void The_last_row_the_army_reaches_gives_the_field_of_view(int size, float fieldOfView) =>
        Assert.Equal(fieldOfView, zoom.ZoomFor(size));

    /// <summary>
    /// The 21 units reach the row starting at 20, so even an enemy's death starts the ease to 70.
    /// The king counts and the dead do not: the first loss leaves 20, still that row, and the
    /// second leaves 19, which falls back to 60.
    /// </summary>
    [Fact]
    public void A_death_eases_the_camera_over_a_second_and_a_death_within_the_same_row_changes_nothing()
    {
        // The king and 20 soldiers.
        var soldiers = Enumerable.Range(0, 20).Select(i => f.Soldier(f.blue, new Vector3(i, 0f, 5f))).ToList();
        f.Soldier(f.red, new Vector3(30f, 0f, 30f)).TakeDamage(1000f);
        f.host.RunFor(0.5f);
        Assert.InRange(cam.fieldOfView, 50.5f, 69.5f);
        f.host.RunFor(0.52f);
        Assert.Equal(70f, cam.fieldOfView, 3);

        // 20 left (king included): the same row.
        soldiers[0].TakeDamage(1000f);
        f.Frames(2);
        Assert.Equal(70f, cam.fieldOfView, 3);

        soldiers[1].TakeDamage(1000f);
        f.host.RunFor(1.02f);
        Assert.Equal(60f, cam.fieldOfView, 3);
    }
}
