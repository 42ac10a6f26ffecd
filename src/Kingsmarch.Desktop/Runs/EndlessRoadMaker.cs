using System.Globalization;
using Kingsmarch.Automation.Generation;
using Kingsmarch.Game;

namespace Kingsmarch.Desktop.Runs;

/// <summary>
/// The endless road's levels for the game: each made and judged on a thread of its own while the player plays
/// the one before, then written under the world's content overlay (the data folder's "endless" folder), where
/// the game loads it by resource path. A level already there from an earlier day of the same road (the daily
/// road is the same for everyone, so the same files) is used as it is.
/// </summary>
internal sealed class EndlessRoadMaker(string contentRoot, string overlay, string? temporaryFolder = null) : IRoadLevels, IDisposable
{
    /// <summary>The folder under the overlay that road levels are written to, and their resource paths' start.</summary>
    public const string Folder = "Levels/Endless";

    /// <summary>Seeds between the first seeds of neighbouring road levels: room for their re-rolls.</summary>
    private const ulong LevelStride = 1000;

    private readonly object gate = new();
    private readonly Dictionary<int, Task<string?>> levels = new();
    private readonly Dictionary<int, RoadProgress> made = new();
    private ulong roadSeed;
    private string? failure;

    // The judge's trials, under one folder of this process's, removed when the game ends even with levels still
    // being made (their tasks do not outlive the process to clean up after themselves).
    private readonly string trials = Path.Combine(temporaryFolder ?? Path.GetTempPath(), $"kingsmarch-road-{Environment.ProcessId.ToString(CultureInfo.InvariantCulture)}");

    /// <summary>Today in UTC: the daily road changes at the same moment for every player, wherever they are.</summary>
    public DateOnly today => DateOnly.FromDateTime(DateTime.UtcNow);

    public string? problem
    {
        get
        {
            lock (gate)
                return failure;
        }
    }

    /// <summary>Where the overlay for <paramref name="dataDirectory"/> lives: the road's levels stay with the player's data.</summary>
    public static string OverlayFor(string dataDirectory) => Path.Combine(dataDirectory, "endless");

    public void Begin(ulong seed)
    {
        lock (gate)
        {
            // Levels of an earlier road still being made finish on their own; their files stay for another day.
            levels.Clear();
            made.Clear();
            failure = null;
            roadSeed = seed;
            StartLocked(1);
            StartLocked(2);
        }
    }

    public string? Ready(int distance)
    {
        lock (gate)
        {
            StartLocked(distance);
            StartLocked(distance + 1);
            Task<string?> task = levels[distance];
            if (task.IsFaulted)
                failure ??= $"the road's level {distance} could not be made: {task.Exception?.InnerException?.Message}";
            return task.IsCompletedSuccessfully ? task.Result : null;
        }
    }

    public RoadProgress Progress(int distance)
    {
        lock (gate)
            return made.GetValueOrDefault(distance, new RoadProgress(1, 0, LevelJudge.PlaysPerLevel));
    }

    private void Report(ulong seed, int distance, int layout, int plays)
    {
        lock (gate)
        {
            // A road begun since then has levels of its own.
            if (seed == roadSeed)
                made[distance] = new RoadProgress(layout, plays, LevelJudge.PlaysPerLevel);
        }
    }

    private void StartLocked(int distance)
    {
        if (distance < 1 || levels.ContainsKey(distance))
            return;
        ulong seed = roadSeed;
        levels[distance] = Task.Run(() => Make(seed, distance));
    }

    private string? Make(ulong seed, int distance)
    {
        int difficulty = EndlessRoad.DifficultyAt(distance);
        ulong first = checked(seed * 100_000UL) + (ulong)distance * LevelStride;
        string folder = Path.Combine(overlay, Folder.Replace('/', Path.DirectorySeparatorChar));
        string work = Path.Combine(trials, $"{seed.ToString(CultureInfo.InvariantCulture)}-{distance.ToString(CultureInfo.InvariantCulture)}");
        try
        {
            // The same road's level made before: the generator and the judge would make the same file again.
            if (Directory.Exists(folder))
            {
                foreach (string existing in Directory.EnumerateFiles(folder, $"Road{difficulty.ToString(CultureInfo.InvariantCulture)}x*.json"))
                {
                    string name = Path.GetFileNameWithoutExtension(existing);
                    if (ulong.TryParse(name.AsSpan(name.IndexOf('x', StringComparison.Ordinal) + 1), NumberStyles.None, CultureInfo.InvariantCulture, out ulong s)
                        && s >= first && s < first + (ulong)RoadMaker.MaxRolls)
                        return Folder + "/" + name;
                }
            }
            JudgedLevel? level;
            int rolls;
            string reason;
            try
            {
                level = RoadMaker.Make(first, difficulty, contentRoot, work, [GameAssembly.assembly], out rolls, out reason,
                    progress: (layout, plays) => Report(seed, distance, layout, plays), sideBySide: true);
            }
            catch (Exception e) when (FileFault.Of(e) is { } io)
            {
                lock (gate)
                    failure ??= $"the road's level {distance} could not be tried in the temporary folder {trials}: {io.Message}";
                return null;
            }
            if (level is null)
            {
                lock (gate)
                    failure ??= $"no level of difficulty {difficulty} passed the judge in {rolls} rolls (the last: {reason})";
                return null;
            }
            Directory.CreateDirectory(folder);
            string file = Path.Combine(folder, level.plan.name + ".json");
            // Written whole, then moved into place: the game never reads half a file.
            File.WriteAllText(file + ".part", level.json);
            File.Move(file + ".part", file, overwrite: true);
            return Folder + "/" + level.plan.name;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            lock (gate)
                failure ??= $"the road's level {distance} could not be written under {overlay}: {e.Message}";
            return null;
        }
        finally
        {
            Remove(work);
        }
    }


    private static void Remove(string folder)
    {
        try
        {
            if (Directory.Exists(folder))
                Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A trial still writing there, or a folder the system keeps: the temporary folder is the system's to clear.
        }
    }

    /// <summary>Removes the trials' folder, with what the levels still being made have written in it.</summary>
    public void Dispose() => Remove(trials);
}
