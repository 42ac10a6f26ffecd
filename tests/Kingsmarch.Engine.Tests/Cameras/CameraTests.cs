/*
 * Checks the virtual cameras through the view that a world's camera system shows. Camera makes one
 * at a fixed offset of (0, 10, 10) from its target; the tests then move targets or switch cameras,
 * step the host and compare positions. Positions follow only when the host steps, so each change
 * needs a step before it can be checked.
 */
using System.Numerics;
using Kingsmarch.Engine.Tests.Support;

namespace Kingsmarch.Engine.Tests.Cameras;

public sealed class CameraTests : IDisposable
{
    private readonly HeadlessHost host = TestWorld.Create();

    public void Dispose() => host.Dispose();

    private VirtualCamera Camera(string name, Transform? follow, float damping = 0f)
    {
        var cam = new GameObject(host.world, name).AddComponent<VirtualCamera>();
        cam.follow = follow;
        cam.damping = damping;
        cam.followOffset = new Vector3(0, 10, 10);
        return cam;
    }

    /// <summary>
    /// Compares by distance, as damping and rotation leave small rounding errors.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void A_camera_follows_at_its_offset_with_damping_and_looks_at_the_target()
    {
        var king = new GameObject(host.world, "King").transform;
        VirtualCamera cam = Camera("Play", king, damping: 0.5f);
        host.Step();
        // The first step puts the camera straight at its offset; damping applies only to later
        // moves.
        Near(new Vector3(0, 10, 10), host.world.cameras.position);

        king.position = new Vector3(0, 0, -10);
        host.Step();
        float firstStep = cam.transform.position.Z;
        // The camera's goal is now z = 10 - 10 = 0. One step must bring it at least 0.1 closer
        // without passing it.
        Assert.InRange(firstStep, 0f, 9.9f);
        host.Run(100);
        Near(new Vector3(0, 10, 0), cam.transform.position);
        // Forward is +Z, so turning UnitZ by the view's rotation gives the viewing direction: from
        // (0, 10, 0) down to the target at (0, 0, -10).
        Near(Vector3.Normalize(new Vector3(0, -10, -10)), Vector3.Transform(Vector3.UnitZ, host.world.cameras.rotation));
    }

    [Fact]
    public void A_target_jump_notice_moves_the_camera_with_its_target_at_once()
    {
        var king = new GameObject(host.world, "King").transform;
        VirtualCamera cam = Camera("Play", king, damping: 2f);
        host.Run(5);
        var jump = new Vector3(0, 0, -100);

        king.position += jump;
        // The notice shifts the camera by the same jump, from z = 10 to -90. Without it, damping
        // would leave the camera far behind after a single step.
        cam.OnTargetObjectWarped(king, jump);
        host.Step();

        Near(new Vector3(0, 10, -90), cam.transform.position);
    }

    [Fact]
    public void Exactly_one_camera_is_shown_the_latest_activated_and_a_switch_blends()
    {
        var a = new GameObject(host.world, "A").transform;
        var b = new GameObject(host.world, "B").transform;
        b.position = new Vector3(100, 0, 0);
        VirtualCamera play = Camera("Play", a);
        VirtualCamera victory = Camera("Victory", b);
        victory.fieldOfView = 60f;
        victory.gameObject.SetActive(false);
        host.Step();
        Assert.Same(play, host.world.cameras.activeCamera);

        victory.gameObject.SetActive(true);
        host.Step();
        Assert.Same(victory, host.world.cameras.activeCamera);
        Assert.True(host.world.cameras.isBlending);
        // The blend has only begun, so the view is still in the nearer half of the 100 units
        // between the cameras.
        Assert.InRange(host.world.cameras.position.X, 0f, 50f);
        // The blend must finish while game time stands still, so it cannot run on scaled time.
        host.world.clock.timeScale = 0f;
        host.Run(30);
        Assert.False(host.world.cameras.isBlending);
        Near(new Vector3(100, 10, 10), host.world.cameras.position);
        Assert.Equal(60f, host.world.cameras.fieldOfView);

        // Switching off the shown camera gives the view back to the one that is still active.
        victory.gameObject.SetActive(false);
        host.Run(30);
        Assert.Same(play, host.world.cameras.activeCamera);
    }
}
