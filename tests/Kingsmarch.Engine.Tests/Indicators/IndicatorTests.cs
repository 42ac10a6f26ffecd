/*
 * Checks how UI elements follow targets in the world: how they are created, placed through the
 * camera, pinned to the screen edge, hidden and removed. The constructor sets up a camera and a
 * health bar template and steps once, so the tests begin with a view in place. Target then adds a
 * unit, and a test steps the host before it reads that unit's element. Expected positions are for
 * a screen of 1280 by 720, whose middle is (640, 360).
 */
using System.Numerics;
using Kingsmarch.Engine.Tests.Support;

namespace Kingsmarch.Engine.Tests.Indicators;

public sealed class IndicatorTests : IDisposable
{
    private readonly HeadlessHost host = TestWorld.Create();
    private readonly GameObject template;

    public IndicatorTests()
    {
        // The play camera's kind of view: above and behind, looking towards -z.
        var cam = new GameObject(host.world, "Camera").AddComponent<VirtualCamera>();
        cam.transform.position = new Vector3(0, 10, 10);
        cam.lookAt = new GameObject(host.world, "Origin").transform;
        // The single step at the end of the constructor has to settle the view, because the
        // projection test adds no step of its own.
        cam.damping = 0f;
        template = host.world.CreateTemplate("HealthBar");
        template.AddComponent<UIRect>();
        GameObject fill = host.world.CreateTemplate("Fill");
        // The names Fill and Slider given to these children are the keys by which GetPart finds
        // them in a finished element.
        fill.transform.SetParent(template.transform);
        fill.AddComponent<UIImage>();
        GameObject slider = host.world.CreateTemplate("Slider");
        slider.transform.SetParent(template.transform);
        slider.AddComponent<UISlider>();
        host.Step();
    }

    public void Dispose() => host.Dispose();

    private IndicatorTarget Target(Vector3 at)
    {
        var go = new GameObject(host.world, "Unit");
        go.transform.position = at;
        IndicatorTarget t = go.AddComponent<IndicatorTarget>();
        t.elementTemplate = template;
        // With no offset the element sits on the target's own position, so a target at the origin
        // must land in the middle of the screen.
        t.worldOffset = Vector3.Zero;
        return t;
    }

    private static Vector2 PositionOf(IndicatorElement e) => e.gameObject.GetComponent<UIRect>()!.GetScreenRect().center;

    [Fact]
    public void The_view_projects_the_look_at_point_to_the_middle_and_world_left_to_screen_right()
    {
        CameraBrain brain = host.world.cameras;
        Assert.True(brain.WorldToScreen(Vector3.Zero, 1280, 720, out Vector2 centre));
        Assert.True(Vector2.Distance(new Vector2(640, 360), centre) < 0.5f);
        brain.WorldToScreen(new Vector3(-2, 0, 0), 1280, 720, out Vector2 left);
        // The camera looks towards -z, which puts world -x on the right. The limit of 700 lies
        // clearly right of the middle at 640.
        Assert.True(left.X > 700f, $"world -x landed at {left}");
        // The point is at z 30 and the camera at z 10 looking the other way, so it lies behind the
        // view and the projection reports false.
        Assert.False(brain.WorldToScreen(new Vector3(0, 10, 30), 1280, 720, out _));
    }

    [Fact]
    public void A_target_gets_an_element_with_its_named_parts_and_hears_when_it_is_ready()
    {
        IndicatorElement? ready = null;
        IndicatorTarget t = Target(Vector3.Zero);
        // Attached before the step that creates the element, so the handler is in place when the
        // event comes.
        t.onElementReady += e => ready = e;
        host.Step();

        Assert.NotNull(ready);
        Assert.Same(t.element, ready);
        Assert.NotNull(ready!.GetPart("Fill")!.GetComponent<UIImage>());
        Assert.NotNull(ready.GetPart("Slider")!.GetComponent<UISlider>());
        // An unknown part name gives null and does not throw.
        Assert.Null(ready.GetPart("Nothing"));
        Assert.Equal("Indicators", ready.gameObject.transform.parent!.gameObject.name);
        Assert.True(Vector2.Distance(new Vector2(640, 360), PositionOf(ready)) < 1f);
        Assert.False(ready.isOffScreen);
    }

    [Fact]
    public void An_off_screen_target_is_pinned_inside_the_edge_pointing_its_way()
    {
        IndicatorTarget t = Target(new Vector3(-200, 0, 0));
        host.Run(2);
        IndicatorElement e = t.element!;

        Assert.True(e.isOffScreen);
        Vector2 p = PositionOf(e);
        // The element stops 40 pixels short of the right edge, at 1240, with a pixel of tolerance
        // either way. World -x is screen right, so the pointing direction has a positive x.
        Assert.InRange(p.X, 1280 - 40 - 1, 1280 - 40 + 1);
        Assert.True(e.pointing.X > 0.9f);
    }

    [Fact]
    public void The_global_switch_hides_every_element_and_an_element_its_owner_hid_stays_hidden()
    {
        IndicatorTarget a = Target(Vector3.Zero);
        IndicatorTarget b = Target(new Vector3(1, 0, 0));
        host.Run(2);

        host.world.indicators.enabled = false;
        host.Step();
        Assert.False(a.element!.gameObject.activeSelf || b.element!.gameObject.activeSelf);
        host.world.indicators.enabled = true;
        // The switch takes effect when the indicators are next updated, so each change needs a
        // step before it can be seen.
        host.Step();
        Assert.True(a.element.gameObject.activeSelf && b.element!.gameObject.activeSelf);

        // Hidden by its owner and not by the switch, so the update must tell the two apart and not
        // turn it back on during the next three frames.
        b.element.gameObject.SetActive(false);
        host.Run(3);
        Assert.False(b.element.gameObject.activeSelf);
    }


    [Fact]
    public void A_target_that_shows_nowhere_is_hidden_and_a_world_nobody_sees_places_nothing()
    {
        IndicatorTarget quiet = Target(Vector3.Zero);
        IndicatorTarget moving = Target(Vector3.Zero);
        host.Run(2);
        // With both flags off there is no state in which the element may show. Turning one back on
        // is enough, as the target is on screen.
        quiet.showOnScreen = quiet.showOffScreen = false;
        host.Step();
        Assert.False(quiet.element!.gameObject.activeSelf);
        quiet.showOnScreen = true;
        host.Step();
        Assert.True(quiet.element.gameObject.activeSelf);

        // Headless: the element stays where it was placed last, whatever its target does.
        Vector2 before = PositionOf(moving.element!);
        host.world.indicators.placesElements = false;
        moving.transform.position = new Vector3(3, 0, 0);
        host.Run(2);
        Assert.Equal(before, PositionOf(moving.element!));
        host.world.indicators.placesElements = true;
        host.Step();
        // The target moved while placing was off, so the first step with placing back on has to
        // catch up with its new position.
        Assert.NotEqual(before, PositionOf(moving.element!));
    }
    [Fact]
    public void A_disabled_target_keeps_its_element_hidden_and_gets_the_same_one_back()
    {
        IndicatorTarget b = Target(new Vector3(1, 0, 0));
        host.Run(2);
        GameObject bElement = b.element!.gameObject;
        int ready = 0;
        // Added after the element was first made ready, so the count of 1 below comes from
        // enabling the target again.
        b.onElementReady += _ => ready++;

        b.enabled = false;
        // Hidden within the setter, before a further step. The target also leaves the count, but
        // its element is kept for its return.
        Assert.False(bElement.activeSelf);
        Assert.Equal(0, host.world.indicators.count);

        b.enabled = true;
        host.Run(2);
        Assert.Same(bElement, b.element!.gameObject);
        Assert.Equal(1, ready);
        Assert.Equal(1, host.world.indicators.count);
        Assert.True(bElement.activeSelf);
    }

    [Fact]
    public void Removing_all_elements_or_destroying_a_target_takes_its_element_away()
    {
        IndicatorTarget a = Target(Vector3.Zero);
        IndicatorTarget b = Target(new Vector3(1, 0, 0));
        host.Run(2);
        GameObject aElement = a.element!.gameObject;
        GameObject bElement = b.element!.gameObject;

        // Takes effect within the call, so the element must be gone without waiting for the end of
        // a frame.
        host.world.DestroyImmediate(b.gameObject);
        Assert.True(bElement.isDestroyed);
        Assert.Equal(1, host.world.indicators.count);

        host.world.indicators.RemoveAllElements();
        Assert.True(aElement.isDestroyed);
        // The target itself lives on, so its reference must be cleared, or it would still point to
        // a destroyed element.
        Assert.Null(a.element);
        Assert.Equal(0, host.world.indicators.count);
    }
}
