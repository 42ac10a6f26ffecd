using System.Collections.Frozen;
using System.Collections.Immutable;
using Kingsmarch.Engine;
using Raylib_cs;

namespace Kingsmarch.Desktop.Platform;

/// <summary>What the keys do, and which keys do it; each action may be rebound to one key of the player's.</summary>
public enum KeyAction { MoveUp, MoveDown, MoveLeft, MoveRight, Pause, Submit }

/// <summary>
/// The keyboard's bindings: each action's keys (the player's key first when one is set, then the defaults the
/// player has not given to another action), stored as "Key.&lt;action&gt;" with the key's number. Keys are raylib's
/// key numbers (letters are their capitals' codes), kept as numbers so the store and the tests need no raylib.
/// </summary>
internal sealed class KeyBindings
{
    private static readonly FrozenDictionary<KeyAction, ImmutableArray<int>> Defaults = new Dictionary<KeyAction, ImmutableArray<int>>
    {
        [KeyAction.MoveUp] = [(int)KeyboardKey.W, (int)KeyboardKey.Up],
        [KeyAction.MoveDown] = [(int)KeyboardKey.S, (int)KeyboardKey.Down],
        [KeyAction.MoveLeft] = [(int)KeyboardKey.A, (int)KeyboardKey.Left],
        [KeyAction.MoveRight] = [(int)KeyboardKey.D, (int)KeyboardKey.Right],
        [KeyAction.Pause] = [(int)KeyboardKey.Escape],
        [KeyAction.Submit] = [(int)KeyboardKey.Enter, (int)KeyboardKey.KpEnter],
    }.ToFrozenDictionary();

    // Keys the game keeps for itself: rebinding one of them would take away focus moves, fullscreen or this list.
    private static readonly ImmutableArray<int> Reserved = [(int)KeyboardKey.Tab, (int)KeyboardKey.LeftShift, (int)KeyboardKey.RightShift, (int)Controls.Fullscreen, (int)Controls.Help, (int)KeyboardKey.F5, (int)KeyboardKey.F8, (int)KeyboardKey.F9];

    private readonly Dictionary<KeyAction, int> chosen = new();
    private readonly Dictionary<KeyAction, int[]> keys = new();

    public KeyBindings() => Rebuild();

    public static string StoreKey(KeyAction action) => "Key." + action;

    /// <summary>The bindings the store holds; a stored key that is not a key, or is taken, is left out.</summary>
    public static KeyBindings Load(KeyValueStore store)
    {
        var bindings = new KeyBindings();
        foreach (KeyAction action in Enum.GetValues<KeyAction>())
        {
            int code = store.GetInt(StoreKey(action), 0);
            if (code != 0 && Enum.IsDefined((KeyboardKey)code))
                bindings.TryBind(action, code, out _);
        }
        return bindings;
    }

    /// <summary>The first key of each way to walk, as a hint names them: "W A S D".</summary>
    public string MoveKeys() => string.Join(" ", new[] { KeyAction.MoveUp, KeyAction.MoveLeft, KeyAction.MoveDown, KeyAction.MoveRight }
        .Select(a => Controls.Name(KeysOf(a)[0])));

    /// <summary>The keys of <paramref name="action"/>, the player's first.</summary>
    public int[] KeysOf(KeyAction action) => keys[action];

    /// <summary>Gives <paramref name="key"/> to <paramref name="action"/>; false, with why, when another action has it or the game keeps it.</summary>
    public bool TryBind(KeyAction action, int key, out string refused)
    {
        refused = "";
        if (key == (int)KeyboardKey.Null || Reserved.Contains(key))
        {
            refused = $"{Controls.Name(key)} is kept for the game";
            return false;
        }
        foreach ((KeyAction other, int[] otherKeys) in keys)
        {
            if (other != action && otherKeys.Contains(key))
            {
                refused = $"{Controls.Name(key)} is already {Describe(other)}";
                return false;
            }
        }
        chosen[action] = key;
        Rebuild();
        return true;
    }

    /// <summary>Writes the player's keys into the store (the defaults are not written).</summary>
    public void Save(KeyValueStore store)
    {
        foreach (KeyAction action in Enum.GetValues<KeyAction>())
        {
            if (chosen.TryGetValue(action, out int key))
                store.SetInt(StoreKey(action), key);
            else
                store.DeleteKey(StoreKey(action));
        }
    }

    public static string Describe(KeyAction action) => action switch
    {
        KeyAction.MoveUp => "move up",
        KeyAction.MoveDown => "move down",
        KeyAction.MoveLeft => "move left",
        KeyAction.MoveRight => "move right",
        KeyAction.Pause => "pause, back",
        _ => "press the button in focus",
    };

    // Each action: its chosen key, then the defaults that no other action has chosen.
    private void Rebuild()
    {
        foreach ((KeyAction action, ImmutableArray<int> defaults) in Defaults)
        {
            var list = new List<int>();
            if (chosen.TryGetValue(action, out int mine))
                list.Add(mine);
            foreach (int d in defaults)
            {
                if (!list.Contains(d) && !chosen.Any(c => c.Key != action && c.Value == d))
                    list.Add(d);
            }
            keys[action] = list.ToArray();
        }
    }
}
