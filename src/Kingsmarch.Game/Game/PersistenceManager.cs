using Kingsmarch.Engine;

namespace Kingsmarch.Game;

/// <summary>The stored settings and progress: level, audio levels, haptics switch and gems, in the key-value store.</summary>
public sealed class PersistenceManager : Manager<PersistenceManager>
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
    public static readonly int[] FrameCaps = [0, 30, 60, 120, 240];

    /// <summary>The interface sizes offered, in percent; above 110 the tallest popup would not fit a window.</summary>
    public static readonly int[] UIScales = [80, 90, 100, 110];

    public static void SaveCurrentLevel(int level) => Store.SetInt(LevelKey, level);

    /// <summary>The stored level; never written (0) reads as 1. Negative values come back as they are.</summary>
    public static int GetCurrentLevel()
    {
        int level = Store.GetInt(LevelKey, 0);
        return level == 0 ? 1 : level;
    }

    public static void SaveMusicVolume(float volume) => Store.SetFloat(MusicVolumeKey, volume);

    public static float GetMusicVolume() => Store.GetFloat(MusicVolumeKey, -80f);

    public static void SaveSFXVolume(float volume) => Store.SetFloat(SFXVolumeKey, volume);

    public static float GetSFXVolume() => Store.GetFloat(SFXVolumeKey, -80f);

    /// <summary>Stores whether haptics are switched off (1) or on (0).</summary>
    public static void SaveHaptic(bool isDisabled) => Store.SetInt(HapticKey, isDisabled ? 1 : 0);

    /// <summary>True when haptics are on: the stored value says whether they are off.</summary>
    public static bool GetHaptic() => Store.GetInt(HapticKey, 0) == 0;

    /// <summary>Stores the player's choice of anti-aliasing (the window reads it when it opens).</summary>
    public static void SaveAntiAliasing(bool on) => Store.SetInt(AntiAliasingKey, on ? 1 : 0);

    /// <summary>The player's choice of anti-aliasing, or null when they have made none (the window picks).</summary>
    public static bool? GetAntiAliasing() => Store.HasKey(AntiAliasingKey) ? Store.GetInt(AntiAliasingKey, 0) != 0 : null;

    /// <summary>
    /// Keeps a won level's best result: the most soldiers it brought to the castle and the most gems it paid,
    /// each the highest of every win ("LevelBest.N.Army", "LevelBest.N.Gems").
    /// </summary>
    public static void SaveBest(int level, int army, int gems)
    {
        (int bestArmy, int bestGems) = GetBest(level);
        string key = BestKey(level);
        if (army > bestArmy)
            Store.SetInt(key + ".Army", army);
        if (gems > bestGems)
            Store.SetInt(key + ".Gems", gems);
    }

    /// <summary>A level's best army at the castle and best gems, 0 and 0 when it was never won.</summary>
    public static (int army, int gems) GetBest(int level)
    {
        string key = BestKey(level);
        return (Math.Max(0, Store.GetInt(key + ".Army", 0)), Math.Max(0, Store.GetInt(key + ".Gems", 0)));
    }

    private static string BestKey(int level) => "LevelBest." + level.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Borderless fullscreen (true) or a window.</summary>
    public static bool GetFullscreen() => Store.GetInt(FullscreenKey, 0) != 0;

    public static void SaveFullscreen(bool on) => Store.SetInt(FullscreenKey, on ? 1 : 0);

    public static bool GetVSync() => Store.GetInt(VSyncKey, 1) != 0;

    public static void SaveVSync(bool on) => Store.SetInt(VSyncKey, on ? 1 : 0);

    /// <summary>Frames a second at most, 0 for the display's rate; a stored value not offered counts as 0.</summary>
    public static int GetFrameCap() => Array.IndexOf(FrameCaps, Store.GetInt(FrameCapKey, 0)) >= 0 ? Store.GetInt(FrameCapKey, 0) : 0;

    public static void SaveFrameCap(int cap) => Store.SetInt(FrameCapKey, Array.IndexOf(FrameCaps, cap) >= 0 ? cap : 0);

    /// <summary>The interface size in percent; a stored value not offered counts as 100.</summary>
    public static int GetUIScale() => Array.IndexOf(UIScales, Store.GetInt(UIScaleKey, 100)) >= 0 ? Store.GetInt(UIScaleKey, 100) : 100;

    public static void SaveUIScale(int percent) => Store.SetInt(UIScaleKey, Array.IndexOf(UIScales, percent) >= 0 ? percent : 100);

    /// <summary>Whether losing the window's focus pauses the game (on unless switched off).</summary>
    public static bool GetPauseOnFocusLoss() => Store.GetInt(PauseOnFocusLossKey, 1) != 0;

    public static void SavePauseOnFocusLoss(bool on) => Store.SetInt(PauseOnFocusLossKey, on ? 1 : 0);

    public static void SaveGem(int gem) => Store.SetInt(GemKey, gem);

    public static int GetGem() => Store.GetInt(GemKey, 0);

    /// <summary>
    /// A won level's plain reward, not yet paid: stored with the next level when the level is completed (both go
    /// to disk in the same write) and set back to 0 when earn or no thanks pays it, so a run that ends in between
    /// loses nothing.
    /// </summary>
    public static void SaveUnclaimedReward(int gems) => Store.SetInt(UnclaimedRewardKey, Math.Max(0, gems));

    public static int GetUnclaimedReward() => Math.Max(0, Store.GetInt(UnclaimedRewardKey, 0));
}
