/*
 * Puts a test's arguments through the program's own parser, loads the input script if they name
 * one, and calls Program.RunHeadless in this process with string writers in place of the console.
 */
using Kingsmarch.Desktop.Platform;
using Kingsmarch.Game;

namespace Kingsmarch.Desktop.Tests;

/// <summary>A headless run as the command line starts it, with its output and errors kept for the test to read.</summary>
internal static class HeadlessRun
{
    public static (int code, string output, string errors) Of(string contentRoot, string data, params string[] args)
    {
        // The test's own flags come first and the fixed ones are added after. A refused flag or
        // script fails the test with the parser's message.
        string[] all = [.. args, "--headless", "--data-dir", data];
        Assert.True(CommandLine.TryParse(all, out CommandLine flags, out string error), error);
        ScriptedInput? script = null;
        if (flags.inputFile is string input)
            Assert.True(ScriptedInput.TryLoad(input, out script, out string scriptError), scriptError);
        var options = new Engine.WorldOptions { contentRoot = contentRoot, dataDirectory = data, seed = flags.seed, componentAssemblies = [GameAssembly.assembly] };
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = Program.RunHeadless(flags, options, script, data, output, errors);
        return (code, output.ToString(), errors.ToString());
    }
}
