/*
 * Drives the player king with a scripted joystick and checks the movement, turning and animation
 * that come out. The constructor places a king at the origin with an animator on a child model,
 * gives him a joystick and runs two frames before a test begins. A test then sets or clears the
 * stick in the world's input state, lets the host run, and reads the king's transform or animator
 * back. xUnit builds a new instance for each case, so no case sees the king of another.
 */
using System.Numerics;
using Kingsmarch.Engine;

namespace Kingsmarch.Game.Tests.Armies;

public sealed class PlayerKingSteeringTests : IDisposable
{
    private readonly BattleFixture f = new();
    private readonly PlayerKing king;

    public PlayerKingSteeringTests()
    {
        king = f.King(f.blue, Vector3.Zero, configure: k =>
        {
            var model = new GameObject(f.world, "Model");
            model.transform.SetParent(k.transform, worldPositionStays: false);
            k.animator = model.AddComponent<Animator>();
            k.animator.runtimeController = f.world.resources.LoadAsset<AnimatorController>("Animators/Unit");
        });
        king.joystick = new GameObject(f.world, "Stick").AddComponent<Joystick>();
        f.Frames(2);
    }

    public void Dispose() => f.Dispose();

    private void Stick(float h, float v) => f.world.input.state.scriptedStick = new Vector2(h, v);

    [Theory]
    // Right on the stick is -x (right on screen from the camera behind the king), up is -z (up the screen).
    [InlineData(1f, 0f, -1f, 0f)]
    [InlineData(0f, 1f, 0f, -1f)]
    [InlineData(-0.5f, 0f, 0.5f, 0f)]
    public void The_stick_moves_the_king_along_minus_h_and_minus_v_at_a_speed_in_proportion(float h, float v, float dx, float dz)
    {
        Stick(h, v);
        Vector3 start = king.transform.position;
        // Over one second the distance equals the speed, so a stick of -0.5 must give +0.5 times
        // moveSpeed on x. Precision 0 rounds both sides to whole units before they are compared.
        f.host.RunFor(1f);
        Vector3 moved = king.transform.position - start;
        Assert.Equal(dx * king.moveSpeed, moved.X, 0);
        Assert.Equal(dz * king.moveSpeed, moved.Z, 0);
    }

    [Fact]
    public void The_king_turns_towards_his_way_at_his_rotation_speed()
    {
        // Facing -z; stick right: towards -x, a quarter turn at 90 degrees a second.
        Stick(1f, 0f);
        // Half a second at 90 degrees a second turns 45 of the 90 degrees, leaving about 45. The
        // next 0.6 s goes past the full second needed, so he must have arrived without turning too
        // far.
        f.host.RunFor(0.5f);
        Assert.InRange(MathEx.Angle(king.transform.forward, -Vector3.UnitX), 40f, 50f);
        f.host.RunFor(0.6f);
        Assert.True(MathEx.Angle(king.transform.forward, -Vector3.UnitX) < 0.5f);
    }

    [Theory]
    [InlineData(0.6f, 0.6f, "run")]
    [InlineData(0.4f, 0.4f, "walk")]
    [InlineData(0f, 0f, "idle")]
    public void Deflection_squared_against_the_threshold_picks_run_or_walk(float h, float v, string expected)
    {
        // The squares add up to 0.72 for the run case and 0.32 for the walk case, so the threshold
        // lies between them. Idle clears the scripted stick instead of writing a zero vector.
        if (h == 0f && v == 0f)
            f.world.input.state.scriptedStick = null;
        else
            Stick(h, v);
        f.Frames(3);
        string shown = king.animator!.GetBool("run") ? "run" : king.animator.GetBool("walk") ? "walk" : "idle";
        Assert.Equal(expected, shown);
    }

    [Fact]
    public void Releasing_the_stick_stops_the_king_where_he_is_turned()
    {
        Stick(1f, 0f);
        f.host.RunFor(0.3f);
        Quaternion turned = king.transform.rotation;
        f.world.input.state.scriptedStick = null;
        f.Frames(2);
        // Taken two frames after the release, so only drift after that counts; the rotation was
        // taken before it.
        Vector3 stoppedAt = king.transform.position;
        f.host.RunFor(0.5f);
        Assert.True(Vector3.Distance(stoppedAt, king.transform.position) < 0.01f);
        Assert.True(MathEx.Angle(turned, king.transform.rotation) < 1f);
    }

    [Fact]
    public void During_an_attack_and_in_automatic_mode_the_stick_is_ignored()
    {
        Stick(0f, 1f);
        king.isAttackAnimationActive = true;
        Vector3 start = king.transform.position;
        f.host.RunFor(0.5f);
        Assert.True(Vector3.Distance(start, king.transform.position) < 0.01f);

        king.isAttackAnimationActive = false;
        // The stick stays up throughout, and the joystick still counts as active below: automatic
        // mode ignores the input, it does not clear it.
        Assert.True(king.AutoModeOn());
        f.host.RunFor(0.5f);
        Assert.True(Vector3.Distance(start, king.transform.position) < 0.01f);
        Assert.True(king.IsJoystickActive());

        king.AutoModeOff();
        f.host.RunFor(0.5f);
        Assert.True(king.transform.position.Z < start.Z - 2f);
    }
}
