namespace Kingsmarch.Engine.Tests.Support;

/// <summary>
/// Builds headless worlds for tests: errors rethrown, steps of exactly 1/50 s unless told otherwise, and current on
/// the test's thread so a test can build objects into it between frames.
/// </summary>
internal static class TestWorld
{
    public const float Frame = 0.02f;

    public static HeadlessHost Create(string? contentRoot = null, string? dataDirectory = null, float frame = Frame)
    {
        var world = new World(new WorldOptions
        {
            contentRoot = contentRoot,
            dataDirectory = dataDirectory,
            rethrowErrors = true,
            componentAssemblies = [typeof(TestWorld).Assembly],
        });
        world.MakeCurrent();
        return new HeadlessHost(world, frame);
    }
}

/// <summary>A wall clock that shows a fixed moment.</summary>
internal sealed class FixedClock(DateTimeOffset now) : TimeProvider
{
    public override DateTimeOffset GetUtcNow() => now;
}
