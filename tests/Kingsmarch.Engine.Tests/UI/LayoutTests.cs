/*
 * Checks two layouts by their computed positions, with no frame stepped: the screen rectangle of a
 * widget under a scaled parent, and the local positions that a radial layout gives its children.
 * Transform changes show in the next rectangle or pointer query, while the radial layout moves its
 * children when Rebuild is called.
 */
using System.Numerics;
using Kingsmarch.Engine.Tests.Support;

namespace Kingsmarch.Engine.Tests.UI;

/// <summary>Widgets scaled by their transforms, and the radial 3D layout.</summary>
public sealed class LayoutTests : IDisposable
{
    private readonly HeadlessHost host = TestWorld.Create();

    public void Dispose() => host.Dispose();

    [Fact]
    public void A_scaled_widget_shrinks_about_its_pivot_with_everything_under_it_and_at_zero_takes_no_pointer()
    {
        var canvas = new GameObject(host.world, "Canvas");
        canvas.AddComponent<Canvas>();
        var panel = new GameObject(host.world, "Panel");
        panel.transform.SetParent(canvas.transform);
        UIRect p = panel.AddComponent<UIRect>();
        (p.anchoredPosition, p.sizeDelta) = (Vector2.Zero, new Vector2(200f, 100f));
        var child = new GameObject(host.world, "Button");
        child.transform.SetParent(panel.transform);
        UIRect c = child.AddComponent<UIRect>();
        c.Stretch();
        child.AddComponent<UIButton>();

        // The panel is centred on the 1280 by 720 screen at (640, 360). Half of 200 by 100 is 100
        // by 50, so its corner lies at (640 - 50, 360 - 25) = (590, 335), and the stretched child
        // fills the same rectangle.
        panel.transform.localScale = new Vector3(0.5f);
        ScreenRect shrunk = UILayout.ScreenRectOf(c, out float contentScale);
        Assert.Equal(new ScreenRect(590f, 335f, 100f, 50f), shrunk);
        Assert.Equal(0.5f, contentScale);

        panel.transform.localScale = Vector3.Zero;
        Assert.Null(host.world.input.ui.TopmostAt(new Vector2(640f, 360f)));
        panel.transform.localScale = Vector3.One;
        Assert.NotNull(host.world.input.ui.TopmostAt(new Vector2(640f, 360f)));
    }

    [Fact]
    public void The_radial_layout_grows_the_radius_by_the_spiral_factor_per_child_along_its_arc()
    {
        var root = new GameObject(host.world, "Meter");
        RadialLayout3D layout = root.AddComponent<RadialLayout3D>();
        (layout.radius, layout.startAngle, layout.maxArcAngle, layout.spiralFactor) = (4f, 0f, 90f, 12f);
        for (int i = 0; i < 4; i++)
            new GameObject(host.world, "Box" + i).transform.SetParent(root.transform);

        // The two divisors differ: the spiral is shared over the 4 children, the arc over the 3
        // gaps between them. Radii run 4, 7, 10, 13 at 0, 30, 60 and 90 degrees, which puts the
        // last child at (0, 13, 0).
        layout.Rebuild();
        Vector3 P(int i) => root.transform.GetChild(i).localPosition;
        Assert.True(Vector3.Distance(new Vector3(4f, 0f, 0f), P(0)) < 1e-4f);
        // 12 over 4 children: 3 more a child; 30 degrees a step.
        Assert.Equal(7f, P(1).Length(), 3);
        Assert.Equal(30f, MathF.Atan2(P(1).Y, P(1).X) * 180f / MathF.PI, 2);
        Assert.True(Vector3.Distance(new Vector3(0f, 13f, 0f), P(3)) < 1e-3f);

        // The offset is added to each position, so the first child moves from (4, 0, 0) to the
        // origin.
        layout.startOffset = new Vector3(-4f, 0f, 0f);
        layout.Rebuild();
        Assert.True(P(0).Length() < 1e-4f);
    }
}
