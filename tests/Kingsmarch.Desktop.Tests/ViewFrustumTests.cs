using System.Numerics;
using Kingsmarch.Desktop.Rendering;

namespace Kingsmarch.Desktop.Tests;

public sealed class ViewFrustumTests
{
    // A camera at the origin looking down +z, 60 degrees high, twice as wide as high, seeing from 0.5 to 100.
    private static readonly ViewFrustum View = new(Vector3.Zero, Quaternion.Identity, 60f, 2f, 0.5f, 100f);

    [Theory]
    [InlineData(0f, 0f, 10f, 0.5f, true)]      // straight ahead
    [InlineData(0f, 0f, -10f, 0.5f, false)]    // behind
    [InlineData(0f, 0f, 0.2f, 0.5f, true)]     // reaching past the near plane
    [InlineData(0f, 0f, 101f, 0.5f, false)]    // past the far plane
    [InlineData(0f, 0f, 100.4f, 0.5f, true)]   // just reaching back over it
    [InlineData(11f, 0f, 10f, 0.5f, true)]     // near the right edge: 10 ahead sees 11.5 to each side
    [InlineData(-13f, 0f, 10f, 0.5f, false)]   // well past the left edge
    [InlineData(-12.2f, 0f, 10f, 0.5f, true)]  // its centre outside, the sphere still touches the left edge
    [InlineData(0f, 6.5f, 10f, 0.5f, false)]   // above: 10 ahead sees 5.8 up
    [InlineData(0f, -6f, 10f, 0.5f, true)]     // its top just inside the bottom edge
    public void A_sphere_is_seen_unless_it_lies_wholly_outside_the_view(float x, float y, float z, float radius, bool seen)
    {
        Assert.Equal(seen, View.MaySee(new Vector3(x, y, z), radius));
    }

    [Fact]
    public void The_view_turns_with_its_camera()
    {
        // Turned to look down +x, what was ahead is now to the side, and the other way round.
        var turned = new ViewFrustum(new Vector3(5f, 0f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f), 60f, 2f, 0.5f, 100f);
        Assert.True(turned.MaySee(new Vector3(20f, 0f, 0f), 0.5f));
        Assert.False(turned.MaySee(new Vector3(5f, 0f, 20f), 0.5f));
    }
}
