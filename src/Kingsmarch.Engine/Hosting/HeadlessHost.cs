namespace Kingsmarch.Engine;

/// <summary>Steps a world at a fixed frame time with no window: tests, benchmarks and automation use it.</summary>
public sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(World world, float frameSeconds = 1f / 60f)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frameSeconds);
        this.world = world;
        this.frameSeconds = frameSeconds;
    }

    /// <summary>Creates a host over a new world.</summary>
    public HeadlessHost(WorldOptions? options = null, float frameSeconds = 1f / 60f)
        : this(new World(options), frameSeconds) { }

    public World world { get; }

    /// <summary>Real seconds per frame.</summary>
    public float frameSeconds { get; }

    /// <summary>Runs one frame of <paramref name="seconds"/> real seconds.</summary>
    public void Step(float seconds) => world.Step(seconds);

    /// <summary>Runs one frame of the host's frame time.</summary>
    public void Step() => world.Step(frameSeconds);

    /// <summary>Runs <paramref name="frames"/> frames.</summary>
    public void Run(int frames)
    {
        for (int i = 0; i < frames; i++)
            world.Step(frameSeconds);
    }

    /// <summary>Runs frames until <paramref name="realSeconds"/> of real time have passed.</summary>
    public void RunFor(float realSeconds)
    {
        double end = world.clock.unscaledTimeAsDouble + realSeconds - WorldClock.Epsilon;
        while (world.clock.unscaledTimeAsDouble < end)
            world.Step(frameSeconds);
    }

    /// <summary>Runs frames until <paramref name="done"/> holds or <paramref name="maxRealSeconds"/> pass; true if it held.</summary>
    public bool RunUntil(Func<bool> done, float maxRealSeconds)
    {
        ArgumentNullException.ThrowIfNull(done);
        double end = world.clock.unscaledTimeAsDouble + maxRealSeconds;
        while (!done())
        {
            if (world.clock.unscaledTimeAsDouble >= end)
                return false;
            world.Step(frameSeconds);
        }
        return true;
    }

    public void Dispose() => world.Dispose();
}
