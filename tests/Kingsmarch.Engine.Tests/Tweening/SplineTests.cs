/*
 * Checks Spline on its own and as the path of a tween. The first and last points only shape the
 * curve, so the lists repeat their ends to make the path touch them. The straight test path has
 * segments of length 1 and 9, which makes distance-based and segment-based progress easy to tell
 * apart.
 */
using System.Numerics;
using Kingsmarch.Engine.Tests.Support;

namespace Kingsmarch.Engine.Tests.Tweening;

public sealed class SplineTests
{
    private static readonly Vector3 A = new(0, 0, 0), B = new(1, 0, 0), C = new(10, 0, 0);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_path_runs_from_the_second_point_to_the_second_to_last(bool constantSpeed)
    {
        var s = new Spline([A, A, B, C, C], constantSpeed);
        Assert.Equal(A, s.Point(0f));
        Assert.True(Vector3.Distance(C, s.Point(1f)) < 1e-4f);
        // Five points leave two segments, A to B and B to C.
        Assert.Equal(2, s.segmentCount);
    }

    [Fact]
    public void Constant_speed_spreads_progress_by_distance_and_the_other_mode_by_segment()
    {
        var even = new Spline([A, A, B, C, C], constantSpeed: true);
        var perSegment = new Spline([A, A, B, C, C], constantSpeed: false);

        // Half of the total length 10 is X = 5, with some room for approximation. By segment, half
        // the progress is the end of the first one, B at X = 1.
        Assert.InRange(even.Point(0.5f).X, 4.7f, 5.3f);
        Assert.True(Vector3.Distance(B, perSegment.Point(0.5f)) < 1e-4f);
    }

    [Fact]
    public void A_spline_move_can_face_along_the_path()
    {
        using HeadlessHost host = TestWorld.Create();
        var go = new GameObject(host.world, "Climber");
        var up = new Spline([A, A, new Vector3(0, 0, 5), new Vector3(0, 0, 10), new Vector3(0, 0, 10)]);
        host.world.tweens.MoveSpline(go.transform, up, 0.2f).SetOrientToPath().SetEase(Ease.Linear);

        // Five of the ten frames in 0.2 s bring the climber halfway, to Z = 5.
        host.Run(5);

        Assert.Equal(5f, go.transform.position.Z, 1);
        Assert.True(Vector3.Distance(Vector3.UnitZ, go.transform.forward) < 1e-3f);
        host.Run(5);
        Assert.Equal(10f, go.transform.position.Z, 3);
    }

    /// <summary>
    /// Assert.Throws accepts exactly ArgumentException; a derived type would fail the test.
    /// </summary>
    [Fact]
    public void Fewer_than_two_points_are_refused() =>
        Assert.Throws<ArgumentException>(() => new Spline([A]));
}
