namespace Kingsmarch.Engine;

/// <summary>The named vibration presets.</summary>
public enum HapticPreset { Selection, Success, Warning, Failure, LightImpact, MediumImpact, HeavyImpact, RigidImpact, SoftImpact }

/// <summary>Plays haptic presets; the host decides what a preset feels like on its device.</summary>
public interface IHapticsOutput
{
    void Play(HapticPreset preset);
}

/// <summary>The haptics library: a global switch in front of the device output.</summary>
public sealed class HapticsLibrary
{
    /// <summary>Off: every preset call does nothing.</summary>
    public bool hapticsEnabled { get; set; } = true;

    /// <summary>Where presets go (the desktop shakes the camera and rumbles a gamepad).</summary>
    public IHapticsOutput? output { get; set; }

    /// <summary>Presets played since the world began, switch permitting (for tests and the log).</summary>
    public List<HapticPreset> played { get; } = new();

    public void PlayPreset(HapticPreset preset)
    {
        if (!hapticsEnabled)
            return;
        played.Add(preset);
        output?.Play(preset);
    }
}

/// <summary>Facts about the platform the game runs on.</summary>
public sealed class PlatformInfo
{
    /// <summary>True on an iPhone build; never on the desktop.</summary>
    public bool isIPhone { get; init; }

    public string name { get; init; } = OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "macOS" : "Linux";
}
