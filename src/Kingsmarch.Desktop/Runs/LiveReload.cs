using System.Diagnostics;
using Kingsmarch.Automation;
using Kingsmarch.Engine;
using Kingsmarch.Game;

namespace Kingsmarch.Desktop.Runs;

/// <summary>
/// --watch: a change under the content folder is checked as --validate-content checks it, once the files have
/// been quiet for a moment; sound content reloads the current level (the king back at its start), broken content
/// leaves the last good level running and says what is wrong (<see cref="problem"/>, shown over the game).
/// </summary>
/// <remarks>
/// Each file is read once per change, into a copy of the content folder: the check reads the copy and, when it is
/// sound, the running world reads that same copy from then on, so an edit made after the check can neither
/// break the check's read nor slip past it into the level. Editors' swap and backup files are not content.
/// </remarks>
internal sealed class LiveReload : IDisposable
{
    /// <summary>How long the files must be quiet before a change is checked: editors write in several steps.</summary>
    public static readonly TimeSpan Settle = TimeSpan.FromMilliseconds(200);

    private readonly string contentRoot;
    private readonly IReadOnlyList<System.Reflection.Assembly> assemblies;
    private readonly FileSystemWatcher? watcher;
    private long lastChange;
    private int pending;
    // Copies of the content folder, one per change checked; the running world reads the last sound one.
    private readonly string copies = Path.Combine(Path.GetTempPath(), $"kingsmarch-watch-{Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture)}-{Guid.NewGuid():N}");
    private int copyCount;
    private string? running;
    private int unreadable;

    /// <summary>Changes that could not be read whole (a file being written or removed) before they are told as a problem.</summary>
    private const int ReadTries = 5;

    public LiveReload(string contentRoot, IReadOnlyList<System.Reflection.Assembly> assemblies)
    {
        this.contentRoot = contentRoot;
        this.assemblies = assemblies;
        if (!Directory.Exists(contentRoot))
        {
            problem = $"{contentRoot}: the content folder does not exist, so nothing can be watched";
            return;
        }
        watcher = new FileSystemWatcher(contentRoot)
        {
            IncludeSubdirectories = true,
            NotifyFilter = NotifyFilters.FileName | NotifyFilters.DirectoryName | NotifyFilters.LastWrite | NotifyFilters.Size,
        };
        watcher.Changed += OnChange;
        watcher.Created += OnChange;
        watcher.Deleted += OnChange;
        watcher.Renamed += OnChange;
        try
        {
            watcher.EnableRaisingEvents = true;
        }
        catch (IOException e)
        {
            // The system's limit on watched folders, say: the game runs on without live reload.
            problem = $"{contentRoot}: the content folder cannot be watched: {e.Message}";
        }
    }

    /// <summary>What is wrong with the content as last checked, or null when it was sound.</summary>
    public string? problem
    {
        get => problemText;
        private set
        {
            problemText = value;
            problemLines = value?.Split('\n') ?? [];
        }
    }

    private string? problemText;

    /// <summary>The problem a line each (made once, not at every frame that shows it).</summary>
    public string[] problemLines { get; private set; } = [];

    /// <summary>How many times the level was reloaded for an edit.</summary>
    public int reloads { get; private set; }

    // Called on a thread of the watcher's: only the time and the flag are written here.
    private void OnChange(object sender, FileSystemEventArgs e)
    {
        if (ContentFiles.IsEditorScratch(Path.GetFileName(e.FullPath)))
            return;
        MarkChanged();
    }

    private void MarkChanged()
    {
        Interlocked.Exchange(ref lastChange, Stopwatch.GetTimestamp());
        Interlocked.Exchange(ref pending, 1);
    }

    /// <summary>Once a frame on the main thread: checks and reloads after a change has settled.</summary>
    public void Poll(World world, Action<string> log)
    {
        if (Volatile.Read(ref pending) == 0 || Stopwatch.GetElapsedTime(Interlocked.Read(ref lastChange)) < Settle)
            return;
        Interlocked.Exchange(ref pending, 0);
        string copy = Path.Combine(copies, (++copyCount).ToString(System.Globalization.CultureInfo.InvariantCulture), Path.GetFileName(contentRoot));
        if (!ContentFiles.TryCopy(contentRoot, copy, out string unread))
        {
            Remove(copy);
            // A file written or removed while it was read: the files are not settled yet, so look again soon.
            if (++unreadable < ReadTries)
            {
                MarkChanged();
                return;
            }
            unreadable = 0;
            problem = $"{contentRoot}: the content cannot be read: {unread}";
            log($"Kingsmarch: the edited content cannot be read; the last good level keeps running: {unread}");
            return;
        }
        unreadable = 0;
        ContentValidator.Report report;
        // The check runs in a world of its own, so the running level keeps its content until the edit is sound.
        using (var check = new World(new WorldOptions { contentRoot = copy, componentAssemblies = assemblies }))
            report = ContentValidator.Check(check);
        if (report.problems.Count > 0)
        {
            Remove(copy);
            problem = string.Join("\n", report.problems);
            log($"Kingsmarch: the edited content has {report.problems.Count} problem(s); the last good level keeps running: {report.problems[0]}");
            return;
        }
        problem = null;
        reloads++;
        log("Kingsmarch: content changed and is sound; the level starts again");
        // The level is built from the bytes just checked; the copy it read before is no longer needed.
        world.resources.Rebase(copy);
        if (running is not null)
            Remove(running);
        running = copy;
        PlayFlow.Of(world).Reload();
    }

    // A copy's own folder (its number), whatever is left of it.
    private static void Remove(string copy)
    {
        try
        {
            string folder = Path.GetDirectoryName(copy)!;
            if (Directory.Exists(folder))
                Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left in the temporary folder; the next start's copies go elsewhere.
        }
    }

    public void Dispose()
    {
        watcher?.Dispose();
        try
        {
            if (Directory.Exists(copies))
                Directory.Delete(copies, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The copies stay in the temporary folder, which the system clears.
        }
    }
}
