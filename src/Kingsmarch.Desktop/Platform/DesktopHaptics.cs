using System.Numerics;
using Kingsmarch.Engine;
using Raylib_cs;

namespace Kingsmarch.Desktop.Platform;

/// <summary>
/// Haptic presets on the desktop: a short camera shake of the preset's strength and length, plus a gamepad
/// rumble where the platform has one. The shake runs in real time, so a failure shakes while time is stopped.
/// </summary>
internal sealed class DesktopHaptics : IHapticsOutput
{
    private float amplitude;
    private float duration;
    private float left;
    private double clock;

    /// <summary>World units and seconds of the shake for each preset: light ones barely show, strong ones clearly.</summary>
    public static (float amplitude, float seconds) Strength(HapticPreset preset) => preset switch
    {
        HapticPreset.Selection => (0f, 0f),
        HapticPreset.LightImpact => (0.03f, 0.08f),
        HapticPreset.SoftImpact => (0.03f, 0.1f),
        HapticPreset.MediumImpact => (0.08f, 0.15f),
        HapticPreset.RigidImpact => (0.1f, 0.12f),
        HapticPreset.HeavyImpact => (0.22f, 0.25f),
        HapticPreset.Success => (0.15f, 0.3f),
        HapticPreset.Warning => (0.18f, 0.3f),
        _ => (0.25f, 0.4f),
    };

    public void Play(HapticPreset preset)
    {
        (float a, float s) = Strength(preset);
        if (a <= 0f)
            return;
        // A stronger or longer shake replaces a weaker one still running.
        if (a >= amplitude * (left / MathF.Max(duration, 1e-3f)))
        {
            amplitude = a;
            duration = left = s;
        }
        if (Raylib.IsWindowReady() && Raylib.IsGamepadAvailable(0))
            Raylib.SetGamepadVibration(0, a * 4f, a * 4f, s);
    }

    /// <summary>Advances the shake by a frame of real time.</summary>
    public void Update(float realSeconds)
    {
        clock += realSeconds;
        left = MathF.Max(0f, left - realSeconds);
    }

    /// <summary>The camera's offset this frame: fading out over the shake's length.</summary>
    public Vector3 offset
    {
        get
        {
            if (left <= 0f)
                return Vector3.Zero;
            float fade = left / duration;
            float t = (float)clock;
            return amplitude * fade * new Vector3(MathF.Sin(t * 71f), MathF.Sin(t * 53f + 1.7f), MathF.Sin(t * 61f + 0.6f));
        }
    }
}
