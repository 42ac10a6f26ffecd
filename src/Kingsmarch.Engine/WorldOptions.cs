using System.Reflection;

namespace Kingsmarch.Engine;

/// <summary>How a world is set up: where content and saves live, the random seed and error handling.</summary>
public sealed class WorldOptions
{
    /// <summary>The folder resource paths are looked up in (null: no content, every look-up misses).</summary>
    public string? contentRoot { get; init; }

    /// <summary>
    /// A folder of content read before <see cref="contentRoot"/>: a file here hides the one of the same resource
    /// path there (a generated level and a catalogue naming it, over the shipped content). Null for none.
    /// </summary>
    public string? contentOverlay { get; init; }

    /// <summary>The folder the key-value store lives in (null: an in-memory store that is never written).</summary>
    public string? dataDirectory { get; init; }

    /// <summary>The store's file name inside <see cref="dataDirectory"/>.</summary>
    public string storeFileName { get; init; } = "store.json";

    /// <summary>Real seconds between automatic writes of a changed store.</summary>
    public double storeFlushSeconds { get; init; } = 1.0;

    /// <summary>
    /// Makes a folder's entries durable (the host's file system call), run after a save has renamed its file into
    /// place, so a power cut cannot lose the new name; null where the host has none.
    /// </summary>
    public Action<string>? flushFolder { get; init; }

    /// <summary>The seed of the world's random source.</summary>
    public ulong seed { get; init; } = 1;

    /// <summary>Assemblies whose component types content files may name (the engine's own are always included).</summary>
    public IReadOnlyList<Assembly> componentAssemblies { get; init; } = Array.Empty<Assembly>();

    /// <summary>Rethrow exceptions from game callbacks instead of logging them (tests want this).</summary>
    public bool rethrowErrors { get; init; }

    /// <summary>How many debug-log lines are kept in memory.</summary>
    public int logCapacity { get; init; } = 4096;

    /// <summary>The game's version, written into the store's file and each analytics line (null: not written).</summary>
    public string? appVersion { get; init; }

    /// <summary>The wall clock, used only to stamp the names of damaged files kept aside.</summary>
    public TimeProvider timeProvider { get; init; } = TimeProvider.System;
}
