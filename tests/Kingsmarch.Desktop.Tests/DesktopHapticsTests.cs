/*
 * Checks the camera shake that stands in for haptics on the desktop: how strong each preset is,
 * and that HapticsLibrary, given a DesktopHaptics as its output, starts a shake that Update then
 * fades to nothing.
 */
using Kingsmarch.Desktop.Platform;
using Kingsmarch.Engine;

namespace Kingsmarch.Desktop.Tests;

public sealed class DesktopHapticsTests
{
    [Theory]
    [InlineData(HapticPreset.Selection, 0f, 0.01f)]
    [InlineData(HapticPreset.LightImpact, 0f, 0.05f)]
    [InlineData(HapticPreset.SoftImpact, 0f, 0.05f)]
    [InlineData(HapticPreset.HeavyImpact, 0.1f, 1f)]
    [InlineData(HapticPreset.Success, 0.1f, 1f)]
    [InlineData(HapticPreset.Warning, 0.1f, 1f)]
    [InlineData(HapticPreset.Failure, 0.1f, 1f)]
    public void Light_presets_barely_shake_and_strong_ones_clearly(HapticPreset preset, float least, float most)
    {
        (float amplitude, float seconds) = DesktopHaptics.Strength(preset);
        // The ranges keep the groups apart: light presets stay at or below 0.05, strong ones start
        // at 0.1.
        Assert.InRange(amplitude, least, most);
        Assert.InRange(seconds, 0f, 0.5f);
    }

    [Fact]
    public void A_shake_fades_out_and_with_haptics_off_nothing_shakes()
    {
        var shake = new DesktopHaptics();
        var library = new HapticsLibrary { output = shake };

        library.PlayPreset(HapticPreset.HeavyImpact);
        shake.Update(0.05f);
        Assert.True(shake.offset.Length() > 0f);
        // One second outlasts the longest shake allowed above, 0.5 s, so the offset must be
        // exactly zero.
        shake.Update(1f);
        Assert.Equal(System.Numerics.Vector3.Zero, shake.offset);

        library.hapticsEnabled = false;
        library.PlayPreset(HapticPreset.Failure);
        shake.Update(0.05f);
        // The offset was already zero, so a shake started despite the switch would show here.
        Assert.Equal(System.Numerics.Vector3.Zero, shake.offset);
    }
}
