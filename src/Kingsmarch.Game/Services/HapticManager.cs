using Kingsmarch.Engine;

namespace Kingsmarch.Game;

/// <summary>One call per vibration preset, and the global haptics switch the settings control.</summary>
/// <remarks>
/// The switch and the device behind it are the current world's haptics library (<see cref="World.haptics"/>), so
/// there is nothing to keep here and no scene object: the calls come from components in their world's frames.
/// </remarks>
public static class HapticManager
{
    private static HapticsLibrary? Library => World.current?.haptics;

    private static void Play(HapticPreset preset) => Library?.PlayPreset(preset);

    public static void Selection() => Play(HapticPreset.Selection);

    public static void Success() => Play(HapticPreset.Success);

    public static void Warning() => Play(HapticPreset.Warning);

    public static void Failure() => Play(HapticPreset.Failure);

    public static void Light() => Play(HapticPreset.LightImpact);

    public static void Medium() => Play(HapticPreset.MediumImpact);

    public static void Heavy() => Play(HapticPreset.HeavyImpact);

    public static void Rigid() => Play(HapticPreset.RigidImpact);

    public static void Soft() => Play(HapticPreset.SoftImpact);

    /// <summary>Switches haptics on or off for every preset.</summary>
    public static void EnableHapticFeedback(bool isEnabled)
    {
        if (Library is { } lib)
            lib.hapticsEnabled = isEnabled;
    }

    public static bool IsHapticFeedbackEnabled() => Library?.hapticsEnabled ?? false;
}
