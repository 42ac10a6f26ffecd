using Kingsmarch.Engine;
using Kingsmarch.Game;

namespace Kingsmarch.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        if (!CommandLine.TryParse(args, out CommandLine flags, out string error))
        {
            Console.Error.WriteLine($"Kingsmarch: {error}");
            Console.Error.WriteLine("Run with --help to see the flags.");
            return 2;
        }
        if (flags.help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }

        string dataDirectory = DataDirectory.Resolve(flags.dataDirectory);
        var options = new WorldOptions
        {
            contentRoot = Path.Combine(AppContext.BaseDirectory, "content"),
            dataDirectory = dataDirectory,
            seed = flags.seed,
            componentAssemblies = [GameAssembly.assembly],
        };
        using var host = new HeadlessHost(options);
        host.world.log.lineWritten += Console.WriteLine;

        // The window, renderer and input are not built yet: until then the game runs its world headless.
        int frames = flags.frames ?? 60;
        host.Run(frames);
        Console.WriteLine($"Kingsmarch: ran {frames} frames headless ({host.world.clock.frameTimeAsDouble:0.00} s of game time); data folder {dataDirectory}");
        return 0;
    }
}
