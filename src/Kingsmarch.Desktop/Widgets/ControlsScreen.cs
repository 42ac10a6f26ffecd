/*
 * Keeps three states, closed, choosing an action and waiting for a key, which Update moves between
 * and Draw paints without changing. DesktopApp calls Update before it feeds the game its input,
 * and a true result makes it zero the movement axes and skip that feed. Both methods share the
 * selected index, the waiting flag and the message, so the picture shows what this frame's keys
 * did.
 */
using System.Collections.Immutable;
using System.Numerics;
using Kingsmarch.Desktop.Platform;
using Kingsmarch.Desktop.Rendering;
using Kingsmarch.Engine;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Kingsmarch.Desktop.Widgets;

/// <summary>
/// F1 (the pad's View button): the controls for keyboard and pad over the game, and the keyboard's rebinding.
/// Up and down (the d-pad) choose an action, Enter (A) waits for its new key (Esc cancels), a key another action
/// has is refused; F1 or Esc (View or B) closes it. While it is open the game gets no input.
/// </summary>
internal sealed class ControlsScreen
{
    private static readonly ImmutableArray<KeyAction> Actions = [.. Enum.GetValues<KeyAction>()];

    /// <summary>
    /// Index into Actions, kept between 0 and Length - 1 by the modulo steps. Opening does not
    /// reset it, so the last choice is still selected.
    /// </summary>
    private int selected;
    private bool waiting;
    private string message = "";

    public bool open { get; private set; }

    /// <summary>Reads this frame's keys; true while the screen is open (the game's input then waits).</summary>
    public bool Update(KeyBindings keys, KeyValueStore store)
    {
        // While closed, only the help key counts. The opening frame already returns true, which
        // keeps that press from the game.
        if (!open)
        {
            if (Pressed(Controls.Help, Controls.PadHelp))
            {
                open = true;
                waiting = false;
                message = "";
                // The key that opened it is not a choice.
                while (Raylib.GetKeyPressed() != 0) { }
            }
            return open;
        }
        if (waiting)
        {
            // Takes one key from raylib's queue; an empty queue gives 0, which is
            // KeyboardKey.Null, and the wait goes on.
            int key = Raylib.GetKeyPressed();
            bool padCancel = Raylib.IsGamepadAvailable(0) && Raylib.IsGamepadButtonPressed(0, Controls.PadCancel);
            if (key == (int)KeyboardKey.Null && !padCancel)
                return true;
            // One key settles the wait, even a refused one; another try needs Enter again.
            waiting = false;
            // Esc is tested before TryBind, so this screen cannot bind it to an action.
            if (key == (int)KeyboardKey.Escape || padCancel)
                message = "Not changed";
            else if (keys.TryBind(Actions[selected], key, out string refused))
            {
                keys.Save(store);
                message = $"{KeyBindings.Describe(Actions[selected])}: {Controls.Name(key)}";
            }
            else
            {
                message = "Refused: " + refused;
            }
            // Returns before the navigation below, or the Esc that cancels would also close the
            // screen in the same frame.
            return true;
        }
        // Adding Length before the subtraction keeps the index from going negative: with 8
        // actions, up from 0 gives (0 + 8 - 1) % 8 = 7.
        if (Pressed(Controls.Help, Controls.PadHelp) || Pressed(KeyboardKey.Escape, Controls.PadCancel))
            open = false;
        else if (Pressed(KeyboardKey.Up, Controls.PadUp))
            selected = (selected + Actions.Length - 1) % Actions.Length;
        else if (Pressed(KeyboardKey.Down, Controls.PadDown))
            selected = (selected + 1) % Actions.Length;
        else if (Pressed(KeyboardKey.Enter, Controls.PadSubmit))
        {
            // Keys already queued, this Enter among them, are dropped so that only a later press
            // can be bound.
            waiting = true;
            message = $"Press a key for {KeyBindings.Describe(Actions[selected])} (Esc: keep it as it is)";
            while (Raylib.GetKeyPressed() != 0) { }
        }
        // True on the closing frame too, so the Esc that closes the screen does not also reach the
        // game, where it pauses.
        return true;
    }

    private static bool Pressed(KeyboardKey key, GamepadButton button) =>
        Raylib.IsKeyPressed(key) || (Raylib.IsGamepadAvailable(0) && Raylib.IsGamepadButtonPressed(0, button));

    public void Draw(FontSet fonts, KeyBindings keys)
    {
        if (!open)
            return;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        float size = MathF.Max(14f, h / 42f);
        IReadOnlyList<(string action, string keys, string pad)> lines = Controls.Lines(keys);
        // The 6 extra rows make room for the title, headings, gaps and message. At 1.5 sizes a
        // row, 20 rows in a 1080 pixel window (size about 25.7) make a panel about 771 high,
        // starting near 154. A panel too tall to centre starts 8 pixels down.
        int rows = lines.Count + Actions.Length + 6;
        float top = MathF.Max(8f, h * 0.5f - size * rows * 0.75f);
        Raylib.DrawRectangle((int)(w * 0.1f), (int)top, (int)(w * 0.8f), (int)(size * rows * 1.5f), new Color(12, 16, 30, 235));
        float x0 = w * 0.13f, x1 = w * 0.42f, x2 = w * 0.70f, y = top + size * 0.8f;
        var gold = new Color(255, 214, 90, 255);
        var blue = new Color(160, 180, 230, 255);
        fonts.Draw("Controls (F1 or Esc to close; View or B on a pad)", new Vector2(x0, y), size * 1.2f, gold);
        y += size * 2f;
        fonts.Draw("Keyboard", new Vector2(x1, y), size, blue);
        fonts.Draw("Pad", new Vector2(x2, y), size, blue);
        y += size * 1.5f;
        foreach ((string action, string keyNames, string pad) in lines)
        {
            fonts.Draw(action, new Vector2(x0, y), size, Color.RayWhite);
            fonts.Draw(keyNames, new Vector2(x1, y), size, Color.RayWhite);
            fonts.Draw(pad, new Vector2(x2, y), size, Color.RayWhite);
            y += size * 1.5f;
        }
        y += size * 0.5f;
        fonts.Draw("Change a key: up and down to choose, Enter (A), then the new key", new Vector2(x0, y), size, blue);
        y += size * 1.5f;
        for (int i = 0; i < Actions.Length; i++)
        {
            bool here = i == selected;
            if (here)
                Raylib.DrawRectangle((int)(x0 - size * 0.4f), (int)(y - size * 0.2f), (int)(w * 0.74f), (int)(size * 1.4f), new Color(60, 80, 140, 255));
            fonts.Draw(KeyBindings.Describe(Actions[i]), new Vector2(x0, y), size, here ? gold : Color.RayWhite);
            // Keypad Enter is filtered from the displayed names only; the binding keeps it.
            fonts.Draw(string.Join(", ", keys.KeysOf(Actions[i]).Where(k => k != (int)KeyboardKey.KpEnter).Select(Controls.Name)), new Vector2(x1, y), size, Color.RayWhite);
            y += size * 1.5f;
        }
        if (message.Length > 0)
            fonts.Draw(message, new Vector2(x0, y + size * 0.3f), size, gold);
    }
}
