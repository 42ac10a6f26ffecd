namespace Kingsmarch.Desktop.Tests;

/// <summary>
/// Tests that run the program's entry point share the process's console: one that captures it must not run
/// beside one whose run writes to it (the window's header), so they run one after another.
/// </summary>
[CollectionDefinition(Name)]
public sealed class ProcessConsole
{
    public const string Name = "The process's console";
}
