/*
 * Paints the world's UI with immediate raylib calls, so whatever is drawn later covers what came
 * before. Draw goes through the canvases, Walk descends each transform tree, and DrawWidget paints
 * one object's components before Walk reaches its children. The scale found for a rectangle
 * travels down with the recursion. Image textures load on first use and stay cached until Unload,
 * which needs the window still open.
 */
using System.Numerics;
using Kingsmarch.Desktop.Rendering;
using Kingsmarch.Engine;
using Raylib_cs;
using Transform = Kingsmarch.Engine.Transform;
using EColor = Kingsmarch.Engine.Color;

namespace Kingsmarch.Desktop.Widgets;

/// <summary>Draws the widget canvases in order, each tree in sibling order, and the joystick on top.</summary>
internal sealed class WidgetRenderer
{
    private readonly FontSet fonts;
    /// <summary>
    /// Keyed by the exact file name, and holds failed loads as well.
    /// </summary>
    private readonly Dictionary<string, Texture2D> textures = new(StringComparer.Ordinal);

    public WidgetRenderer(FontSet fonts) => this.fonts = fonts;

    /// <summary>Frees the image textures (before the window closes).</summary>
    public void Unload()
    {
        foreach (Texture2D t in textures.Values)
            Raylib.UnloadTexture(t);
        // Clearing keeps a second Unload from freeing the same textures again.
        textures.Clear();
    }

    public void Draw(World world)
    {
        UIRegistry canvases = world.ui;
        for (int i = 0; i < canvases.count; i++)
        {
            Canvas c = canvases[i];
            Walk(c.transform, c.scaleFactor);
        }
        DrawJoystick(world.input.joystick);
    }

    /// <summary>
    /// An inactive object hides its whole subtree. One without a UIRect paints nothing itself but
    /// still passes the scale on to its children.
    /// </summary>
    private void Walk(Transform t, float scale)
    {
        GameObject go = t.gameObject;
        if (!go.activeInHierarchy)
            return;
        UIRect? rect = go.GetComponent<UIRect>();
        bool clipped = false;
        if (rect is not null)
        {
            ScreenRect r = UILayout.ScreenRectOf(rect, out scale);
            // Scaled to nothing (a popup part before it grows in): neither it nor anything under it shows.
            if (scale < 0.01f)
                return;
            DrawWidget(go, r, scale);
            if (go.GetComponent<UIScrollView>() is { isActiveAndEnabled: true })
            {
                // Begins after the scroll view's own widget is drawn, so the clip applies to its
                // children only. The size is rounded up so that a fractional edge does not lose a
                // pixel.
                Raylib.BeginScissorMode((int)r.x, (int)r.y, (int)MathF.Ceiling(r.width), (int)MathF.Ceiling(r.height));
                clipped = true;
            }
        }
        for (int i = 0; i < t.childCount; i++)
            Walk(t.GetChild(i), scale);
        if (clipped)
            Raylib.EndScissorMode();
    }

    private void DrawWidget(GameObject go, ScreenRect r, float scale)
    {
        // A disabled button counts as none: an image keeps its own tint, and without an image no
        // plate is drawn.
        UIButton? button = go.GetComponent<UIButton>();
        if (button is { isActiveAndEnabled: false })
            button = null;
        if (go.GetComponent<UIImage>() is { isActiveAndEnabled: true } image)
        {
            EColor c = image.tint;
            if (button is not null)
                c = Multiply(c, button.currentColor);
            DrawImage(image, r, c);
        }
        else if (button is not null)
        {
            Raylib.DrawRectangleRounded(new Rectangle(r.x, r.y, r.width, r.height), 0.3f, 8, RaylibConvert.ToRaylib(button.currentColor));
        }
        // The keyboard and gamepad focus shows as a bright frame around the button or slider.
        if (button is { focused: true } || go.GetComponent<UISlider>() is { isActiveAndEnabled: true, focused: true })
        {
            // Scales with the canvas: at scale 2 the frame stands 8 pixels out on each side, so a
            // 100 x 40 button gets one of 116 x 56.
            float grow = 4f * scale;
            var frame = new Rectangle(r.x - grow, r.y - grow, r.width + 2f * grow, r.height + 2f * grow);
            Raylib.DrawRectangleRoundedLinesEx(frame, 0.3f, 8, 3f * scale, new Raylib_cs.Color(255, 225, 90, 255));
        }
        if (go.GetComponent<UISlider>() is { isActiveAndEnabled: true } slider)
            DrawSlider(slider, r);
        if (go.GetComponent<UIText>() is { isActiveAndEnabled: true } text)
            RichTextDrawer.Draw(fonts, text.lines, r, text.alignment, text.DrawnScale(scale, r.width), outline: false);
    }

    private void DrawImage(UIImage image, ScreenRect r, EColor tint)
    {
        // Limited to 0..1 so that an out-of-range amount cannot draw past the rectangle. The
        // circle ignores it.
        float fill = Math.Clamp(image.fillAmount, 0f, 1f);
        Raylib_cs.Color color = RaylibConvert.ToRaylib(tint);
        Sprite? sprite = image.sprite;
        switch (sprite?.shape)
        {
            case null:
                Raylib.DrawRectangleRounded(new Rectangle(r.x, r.y, r.width * fill, r.height), 0.2f, 6, color);
                break;
            case SpriteShape.Circle:
                Raylib.DrawEllipse((int)r.center.X, (int)r.center.Y, r.width / 2f, r.height / 2f, color);
                break;
            case SpriteShape.Ring:
                {
                    // The shorter side sets the radius, so the ring stays round in an oblong
                    // rectangle. A fill of 0.25 sweeps from -90 to 0 degrees, the top right
                    // quarter.
                    float outer = MathF.Min(r.width, r.height) / 2f;
                    // A ring fills clockwise from the top, as far as fillAmount says.
                    Raylib.DrawRing(r.center, outer * 0.72f, outer, -90f, -90f + 360f * fill, 64, color);
                    break;
                }
            // An image sprite with no file name, or whose texture did not load, falls through to
            // the plain tinted rectangle in the default case.
            case SpriteShape.Image when sprite.imageFile is string file && Texture(file) is Texture2D tex:
                {
                    // Source and target are cut by the same fraction, so the picture is uncovered
                    // from the left, not squeezed: at 0.25 a 200 pixel wide texture shows its left
                    // 50 pixels.
                    var source = new Rectangle(0, 0, tex.Width * fill, tex.Height);
                    Raylib.DrawTexturePro(tex, source, new Rectangle(r.x, r.y, r.width * fill, r.height), System.Numerics.Vector2.Zero, 0f, color);
                    break;
                }
            default:
                Raylib.DrawRectangle((int)r.x, (int)r.y, (int)(r.width * fill), (int)r.height, color);
                break;
        }
    }

    private Texture2D? Texture(string file)
    {
        // A failed load has Id 0 and is cached too, so the file is not tried again every frame;
        // callers get null for it.
        if (!textures.TryGetValue(file, out Texture2D tex))
        {
            tex = Raylib.LoadTexture(file);
            Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
            textures[file] = tex;
        }
        return tex.Id == 0 ? null : tex;
    }

    private static void DrawSlider(UISlider s, ScreenRect r)
    {
        float h = r.height;
        // The bar takes the middle 40 % of the height, leaving room for the knob to stand out
        // above and below.
        var bar = new Rectangle(r.x, r.y + h * 0.3f, r.width, h * 0.4f);
        Raylib.DrawRectangleRounded(bar, 1f, 8, RaylibConvert.ToRaylib(s.backgroundColor));
        // A slider with its own fill image shows the value through that image.
        if (s.fillImage is not null)
            return;
        // The fill's end and the knob's centre share this value: at 0.25 on a 200 pixel slider
        // both lie 50 pixels from the left. At 0 the fill is skipped but the knob is still drawn.
        float t = Math.Clamp(s.normalizedValue, 0f, 1f);
        if (t > 0f)
            Raylib.DrawRectangleRounded(bar with { Width = bar.Width * t }, 1f, 8, RaylibConvert.ToRaylib(s.fillColor));
        var knob = new Vector2(r.x + r.width * t, r.y + h / 2f);
        Raylib.DrawCircleV(knob, h * (s.isDragging ? 0.55f : 0.45f), RaylibConvert.ToRaylib(s.handleColor));
    }

    private static void DrawJoystick(Joystick? stick)
    {
        // Shown only during a drag. Its position and radius are used as pixels, with no canvas
        // scale applied.
        if (stick is null || !stick.isPointerDragging)
            return;
        float radius = stick.radiusPixels;
        Raylib.DrawCircleV(stick.origin, radius * 1.15f, new Raylib_cs.Color(255, 255, 255, 60));
        Raylib.DrawRing(stick.origin, radius * 1.08f, radius * 1.15f, 0f, 360f, 48, new Raylib_cs.Color(255, 255, 255, 140));
        Raylib.DrawCircleV(stick.knobPosition, radius * 0.45f, new Raylib_cs.Color(255, 255, 255, 200));
    }

    /// <summary>
    /// Works channel by channel, alpha included: a factor of 1 leaves the other colour's channel as
    /// it is, and two alphas of 0.5 give 0.25.
    /// </summary>
    private static EColor Multiply(EColor a, EColor b) => new(a.r * b.r, a.g * b.g, a.b * b.b, a.a * b.a);
}
