using System.Collections.Immutable;
using Kingsmarch.Engine;

namespace Kingsmarch.Game;

/// <summary>
/// The stored settings and progress (level, audio levels, haptics switch, gems) with their defaults, read from and
/// written to the store each caller hands in: its world's, so code outside a frame names the world it means.
/// </summary>
public static class PersistenceManager
{
    public const string LevelKey = "Level";
    public const string MusicVolumeKey = "MusicVolume";
    public const string SFXVolumeKey = "SFXVolume";
    public const string HapticKey = "Haptic";
    public const string GemKey = "Gem";
    public const string UnclaimedRewardKey = "UnclaimedReward";
    public const string AntiAliasingKey = "AntiAliasing";
    public const string FullscreenKey = "Fullscreen";
    public const string VSyncKey = "VSync";
    public const string FrameCapKey = "FrameCap";
    public const string PauseOnFocusLossKey = "PauseOnFocusLoss";
    public const string UIScaleKey = "UIScale";

    /// <summary>The frame caps the display settings offer; 0 is the display's own rate.</summary>
    public static readonly ImmutableArray<int> FrameCaps = [0, 30, 60, 120, 240];

    /// <summary>The interface sizes offered, in percent; above 110 the tallest popup would not fit a window.</summary>
    public static readonly ImmutableArray<int> UIScales = [80, 90, 100, 110];

    public static void SaveCurrentLevel(KeyValueStore store, int level) => store.SetInt(LevelKey, level);

    /// <summary>The stored level; never written (0) reads as 1. Negative values come back as they are.</summary>
    public static int GetCurrentLevel(KeyValueStore store)
    {
        int level = store.GetInt(LevelKey, 0);
        return level == 0 ? 1 : level;
    }

    public static void SaveMusicVolume(KeyValueStore store, float volume) => store.SetFloat(MusicVolumeKey, volume);

    public static float GetMusicVolume(KeyValueStore store) => store.GetFloat(MusicVolumeKey, -80f);

    public static void SaveSFXVolume(KeyValueStore store, float volume) => store.SetFloat(SFXVolumeKey, volume);

    public static float GetSFXVolume(KeyValueStore store) => store.GetFloat(SFXVolumeKey, -80f);

    /// <summary>Stores whether haptics are switched off (1) or on (0).</summary>
    public static void SaveHaptic(KeyValueStore store, bool isDisabled) => store.SetInt(HapticKey, isDisabled ? 1 : 0);

    /// <summary>True when haptics are on: the stored value says whether they are off.</summary>
    public static bool GetHaptic(KeyValueStore store) => store.GetInt(HapticKey, 0) == 0;

    /// <summary>Stores the player's choice of anti-aliasing (the window reads it when it opens).</summary>
    public static void SaveAntiAliasing(KeyValueStore store, bool on) => store.SetInt(AntiAliasingKey, on ? 1 : 0);

    /// <summary>The player's choice of anti-aliasing, or null when they have made none (the window picks).</summary>
    public static bool? GetAntiAliasing(KeyValueStore store) => store.HasKey(AntiAliasingKey) ? store.GetInt(AntiAliasingKey, 0) != 0 : null;

    /// <summary>
    /// Keeps a won level's best result: the most soldiers it brought to the castle and the most gems it paid,
    /// each the highest of every win ("LevelBest.N.Army", "LevelBest.N.Gems").
    /// </summary>
    public static void SaveBest(KeyValueStore store, int level, int army, int gems)
    {
        (int bestArmy, int bestGems) = GetBest(store, level);
        string key = BestKey(level);
        if (army > bestArmy)
            store.SetInt(key + ".Army", army);
        if (gems > bestGems)
            store.SetInt(key + ".Gems", gems);
    }

    /// <summary>A level's best army at the castle and best gems, 0 and 0 when it was never won.</summary>
    public static (int army, int gems) GetBest(KeyValueStore store, int level)
    {
        string key = BestKey(level);
        return (Math.Max(0, store.GetInt(key + ".Army", 0)), Math.Max(0, store.GetInt(key + ".Gems", 0)));
    }

    private static string BestKey(int level) => "LevelBest." + level.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Borderless fullscreen (true) or a window.</summary>
    public static bool GetFullscreen(KeyValueStore store) => store.GetInt(FullscreenKey, 0) != 0;

    public static void SaveFullscreen(KeyValueStore store, bool on) => store.SetInt(FullscreenKey, on ? 1 : 0);

    public static bool GetVSync(KeyValueStore store) => store.GetInt(VSyncKey, 1) != 0;

    public static void SaveVSync(KeyValueStore store, bool on) => store.SetInt(VSyncKey, on ? 1 : 0);

    /// <summary>Frames a second at most, 0 for the display's rate; a stored value not offered counts as 0.</summary>
    public static int GetFrameCap(KeyValueStore store) => FrameCaps.Contains(store.GetInt(FrameCapKey, 0)) ? store.GetInt(FrameCapKey, 0) : 0;

    public static void SaveFrameCap(KeyValueStore store, int cap) => store.SetInt(FrameCapKey, FrameCaps.Contains(cap) ? cap : 0);

    /// <summary>The interface size in percent; a stored value not offered counts as 100.</summary>
    public static int GetUIScale(KeyValueStore store) => UIScales.Contains(store.GetInt(UIScaleKey, 100)) ? store.GetInt(UIScaleKey, 100) : 100;

    public static void SaveUIScale(KeyValueStore store, int percent) => store.SetInt(UIScaleKey, UIScales.Contains(percent) ? percent : 100);

    /// <summary>Whether losing the window's focus pauses the game (on unless switched off).</summary>
    public static bool GetPauseOnFocusLoss(KeyValueStore store) => store.GetInt(PauseOnFocusLossKey, 1) != 0;

    public static void SavePauseOnFocusLoss(KeyValueStore store, bool on) => store.SetInt(PauseOnFocusLossKey, on ? 1 : 0);

    public static void SaveGem(KeyValueStore store, int gem) => store.SetInt(GemKey, gem);

    /// <summary>The gems; a negative stored count (a damaged store) reads as none.</summary>
    public static int GetGem(KeyValueStore store) => Math.Max(0, store.GetInt(GemKey, 0));

    /// <summary>A stored count from arithmetic that may leave its range: at least 0, at most what an int holds.</summary>
    public static int Count(long value) => (int)Math.Clamp(value, 0L, int.MaxValue);

    /// <summary>
    /// A won level's plain reward, not yet paid: stored with the next level when the level is completed (both go
    /// to disk in the same write) and set back to 0 when earn or no thanks pays it, so a run that ends in between
    /// loses nothing.
    /// </summary>
    public static void SaveUnclaimedReward(KeyValueStore store, int gems) => store.SetInt(UnclaimedRewardKey, Math.Max(0, gems));

    public static int GetUnclaimedReward(KeyValueStore store) => Math.Max(0, store.GetInt(UnclaimedRewardKey, 0));
}
