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

    /// <summary>The presets played most recently, oldest first, switch permitting (for tests and the log).</summary>
    /// <remarks>At most <see cref="RecentCount"/>: every death plays one, and a record of all of them grew all game long.</remarks>
    public IReadOnlyList<HapticPreset> played => recent;

    /// <summary>How many presets have been played since the world began, switch permitting.</summary>
    public long playedCount { get; private set; }

    public const int RecentCount = 64;

    private readonly Recent recent = new();

    public void PlayPreset(HapticPreset preset)
    {
        if (!hapticsEnabled)
            return;
        recent.Add(preset);
        playedCount++;
        output?.Play(preset);
    }

    /// <summary>The last presets in a fixed ring, read oldest first.</summary>
    private sealed class Recent : IReadOnlyList<HapticPreset>
    {
        private readonly HapticPreset[] ring = new HapticPreset[RecentCount];
        private int next;

        public int Count { get; private set; }

        public HapticPreset this[int index]
        {
            get
            {
                if ((uint)index >= (uint)Count)
                    throw new ArgumentOutOfRangeException(nameof(index));
                return ring[(next - Count + index + RecentCount) % RecentCount];
            }
        }

        public void Add(HapticPreset preset)
        {
            ring[next] = preset;
            next = (next + 1) % RecentCount;
            Count = Math.Min(Count + 1, RecentCount);
        }

        public IEnumerator<HapticPreset> GetEnumerator()
        {
            for (int i = 0; i < Count; i++)
                yield return this[i];
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }
}

/// <summary>Facts about the platform the game runs on.</summary>
public sealed class PlatformInfo
{
    /// <summary>True on an iPhone build; never on the desktop.</summary>
    public bool isIPhone { get; init; }

    public string name { get; init; } = OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "macOS" : "Linux";

    /// <summary>True while the window draws with anti-aliasing (the host says; never headless).</summary>
    public bool antiAliasing { get; set; }

    /// <summary>The steering keys as a player reads them ("W A S D"); the host says when they are rebound.</summary>
    public string moveKeys { get; set; } = "W A S D";

    /// <summary>The player asked to quit (the game's Quit button): the host ends the run as its window's close button does.</summary>
    public bool quitRequested { get; set; }
}
