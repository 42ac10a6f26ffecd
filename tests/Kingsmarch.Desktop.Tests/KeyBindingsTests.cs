/*
 * Checks two things a player's store keeps between runs: key bindings and the window's size. The
 * binding tests go through TryBind, Save and Load and read the result back with KeysOf or as stick
 * axes, with a lambda in place of the keyboard. Both classes hold that a stored value out of
 * bounds is passed over and the default stands.
 */
using System.Numerics;
using Kingsmarch.Desktop.Platform;
using Kingsmarch.Desktop.Window;
using Kingsmarch.Engine;

namespace Kingsmarch.Desktop.Tests;

public sealed class KeyBindingsTests : IDisposable
{
    // Raylib's key numbers (a letter is its capital's code).
    private const int W = 'W', S = 'S', I = 'I', J = 'J', Up = 265, Down = 264, Tab = 258, Escape = 256, F11 = 300;

    private readonly TempFolder folder = new("km-keys-");

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Each call opens the same file afresh, so a second store knows only what the first one's Save
    /// put on disk.
    /// </summary>
    private KeyValueStore Store() => KeyValueStore.Open(Path.Combine(folder.path, "store.json"), new DebugLog());

    [Fact]
    public void A_bound_key_moves_the_stick_and_the_binding_survives_a_restart()
    {
        var keys = new KeyBindings();
        Assert.True(keys.TryBind(KeyAction.MoveUp, I, out string refused), refused);
        Assert.True(keys.TryBind(KeyAction.MoveLeft, J, out refused), refused);

        Assert.Equal(new Vector2(0f, 1f), RaylibInput.Axes(keys, k => k == I));
        Assert.Equal(new Vector2(-1f, 0f), RaylibInput.Axes(keys, k => k == J));
        // The defaults stay beside the player's key.
        Assert.Equal(new Vector2(0f, 1f), RaylibInput.Axes(keys, k => k == W));

        KeyValueStore store = Store();
        keys.Save(store);
        Assert.True(store.Save());
        KeyBindings again = KeyBindings.Load(Store());
        // The player's key comes first, then the defaults in their own order.
        Assert.Equal([I, W, Up], again.KeysOf(KeyAction.MoveUp));
        Assert.Equal(new Vector2(-1f, 0f), RaylibInput.Axes(again, k => k == J));
    }

    [Theory]
    [InlineData(KeyAction.MoveDown, W, "W is already move up")]
    [InlineData(KeyAction.Submit, Escape, "Esc is already pause, back")]
    [InlineData(KeyAction.MoveUp, Tab, "Tab is kept for the game")]
    [InlineData(KeyAction.Pause, F11, "F11 is kept for the game")]
    public void A_key_another_action_has_or_the_game_keeps_is_refused(KeyAction action, int key, string message)
    {
        var keys = new KeyBindings();
        // Taken before the attempt, to show that a refusal leaves the action's keys as they were.
        int[] before = keys.KeysOf(action);
        Assert.False(keys.TryBind(action, key, out string refused));
        Assert.Equal(message, refused);
        Assert.Equal(before, keys.KeysOf(action));
    }

    [Fact]
    public void A_stored_key_that_is_not_a_key_or_is_taken_is_left_out()
    {
        KeyValueStore store = Store();
        // Neither stored value may take effect: 999,999 is no key, and W is already a default of
        // move up. Both actions load with their defaults alone.
        store.SetInt(KeyBindings.StoreKey(KeyAction.MoveUp), 999_999);
        store.SetInt(KeyBindings.StoreKey(KeyAction.MoveDown), W);
        KeyBindings keys = KeyBindings.Load(store);
        Assert.Equal([W, Up], keys.KeysOf(KeyAction.MoveUp));
        Assert.Equal([S, Down], keys.KeysOf(KeyAction.MoveDown));
    }
}

public sealed class WindowSizeTests
{
    [Theory]
    [InlineData(1600, 900, true)]
    [InlineData(320, 240, true)]
    [InlineData(200, 900, false)]
    [InlineData(1600, 99999, false)]
    [InlineData(0, 0, false)]
    public void The_window_opens_at_the_size_it_last_had_when_that_is_a_size_a_window_may_have(int width, int height, bool used)
    {
        KeyValueStore store = KeyValueStore.InMemory(new DebugLog());
        // The 0 by 0 case writes nothing, so it tests a store without a size rather than a stored
        // zero.
        if (width != 0)
        {
            store.SetInt(DesktopApp.WindowWidthKey, width);
            store.SetInt(DesktopApp.WindowHeightKey, height);
        }
        // One bad side discards the pair: 200 by 900 gives null, not a corrected width.
        Assert.Equal(used ? (width, height) : null, DesktopApp.StoredWindowSize(store));
    }
}
