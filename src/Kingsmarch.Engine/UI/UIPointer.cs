using System.Numerics;

namespace Kingsmarch.Engine;

/// <summary>Routes the pointer to widgets: hover, press and click for buttons, drags for sliders and scroll views.</summary>
/// <remarks>The topmost widget under the pointer gets it: later canvases and later siblings draw on top.</remarks>
public sealed class UIPointer
{
    private readonly World world;
    private Behaviour? pressed;
    private UIButton? hovered;
    private Vector2 lastPointer;

    internal UIPointer(World world) => this.world = world;

    /// <summary>The widget the pointer pressed and still holds, if any.</summary>
    public Behaviour? captured => pressed;

    /// <summary>Handles one frame; true when a press this frame landed on a widget.</summary>
    internal bool Process(InputState input)
    {
        Behaviour? top = TopmostAt(input.pointerPosition);
        if (hovered is not null && hovered != top)
            hovered.hovered = false;
        hovered = top as UIButton;
        if (hovered is not null)
            hovered.hovered = true;

        bool taken = false;
        if (input.pointerPressed && top is not null)
        {
            taken = true;
            pressed = top;
            switch (top)
            {
                case UIButton b:
                    b.held = true;
                    break;
                case UISlider s:
                    s.isDragging = true;
                    SetSlider(s, input.pointerPosition);
                    break;
            }
        }
        else if (input.pointerDown && pressed is not null && pressed.isActiveAndEnabled)
        {
            if (pressed is UISlider s)
                SetSlider(s, input.pointerPosition);
            else if (pressed is UIScrollView view)
                view.Drag(input.pointerPosition - lastPointer, RectOf(view));
        }

        if (input.pointerReleased && pressed is not null)
        {
            if (pressed is UIButton b)
            {
                b.held = false;
                if (top == b)
                    b.Press();
            }
            else if (pressed is UISlider s)
            {
                // The pointer may have moved since the last frame; the release position counts.
                SetSlider(s, input.pointerPosition);
                s.isDragging = false;
            }
            pressed = null;
        }
        lastPointer = input.pointerPosition;
        return taken;
    }

    private static ScreenRect RectOf(Behaviour b) => b.GetComponent<UIRect>()?.GetScreenRect() ?? default;

    private static void SetSlider(UISlider s, Vector2 pointer)
    {
        ScreenRect r = RectOf(s);
        if (r.width > 0f)
            s.normalizedValue = (pointer.X - r.x) / r.width;
    }

    /// <summary>
    /// True when a click on the middle of <paramref name="button"/> would press it now: it is interactable, shown
    /// at a size above nothing, and no widget on top of it takes the pointer there.
    /// </summary>
    public bool CanPress(UIButton button)
    {
        if (!button.interactable || !button.isActiveAndEnabled || button.GetComponent<UIRect>() is not { } rect)
            return false;
        ScreenRect r = rect.GetScreenRect();
        return r.width > 0f && r.height > 0f && TopmostAt(r.center) == button;
    }

    /// <summary>The topmost widget that takes the pointer at <paramref name="point"/>, or null.</summary>
    public Behaviour? TopmostAt(Vector2 point)
    {
        Behaviour? hit = null;
        UIRegistry canvases = world.ui;
        for (int i = 0; i < canvases.count; i++)
        {
            if (canvases[i].receivesPointer)
                Walk(canvases[i].transform, point, ref hit, clip: null);
        }
        return hit;
    }

    private static void Walk(Transform t, Vector2 point, ref Behaviour? hit, ScreenRect? clip)
    {
        GameObject go = t.gameObject;
        if (!go.activeInHierarchy)
            return;
        UIRect? rect = go.GetComponent<UIRect>();
        if (rect is not null)
        {
            ScreenRect r = rect.GetScreenRect();
            bool inside = r.Contains(point) && (clip is null || clip.Value.Contains(point));
            if (inside)
            {
                Behaviour? target = Target(go);
                if (target is not null)
                    hit = target;
            }
            if (go.GetComponent<UIScrollView>() is { isActiveAndEnabled: true })
                clip = r;
        }
        for (int i = 0; i < t.childCount; i++)
            Walk(t.GetChild(i), point, ref hit, clip);
    }

    private static Behaviour? Target(GameObject go)
    {
        // A button that is not interactable still catches the pointer; it just does not click.
        if (go.GetComponent<UIButton>() is { isActiveAndEnabled: true } b)
            return b;
        if (go.GetComponent<UISlider>() is { isActiveAndEnabled: true, interactable: true } s)
            return s;
        if (go.GetComponent<UIScrollView>() is { isActiveAndEnabled: true, scrollingEnabled: true } v)
            return v;
        if (go.GetComponent<UIImage>() is { isActiveAndEnabled: true, raycastTarget: true } img)
            return img;
        return null;
    }
}
