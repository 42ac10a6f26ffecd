using System.Text.Json;

namespace Kingsmarch.Engine;

/// <summary>What a progression event says happened.</summary>
public enum ProgressionStatus { Start, Complete, Fail }

/// <summary>The four answers of the operating system's tracking-consent prompt, in that order.</summary>
public interface ITrackingConsentListener
{
    void OnNotDetermined();

    void OnRestricted();

    void OnDenied();

    void OnAuthorized();
}

/// <summary>The analytics client: progression events, and the consent request and start-up around them.</summary>
public interface IAnalyticsClient
{
    /// <summary>True once <see cref="Initialize"/> has run.</summary>
    bool isInitialized { get; }

    /// <summary>How many times <see cref="Initialize"/> has been called.</summary>
    int initializeCount { get; }

    void Initialize();

    /// <summary>Asks the user for permission to track; the answer arrives at <paramref name="listener"/>.</summary>
    void RequestTrackingAuthorization(ITrackingConsentListener? listener);

    void AddProgressionEvent(ProgressionStatus status, string part1, string? part2 = null, string? part3 = null);
}

/// <summary>A progression event as recorded (a value: recording one allocates nothing).</summary>
public readonly record struct ProgressionEvent(ProgressionStatus status, string part1, string? part2, string? part3);

/// <summary>Keeps the latest events in memory (tests, headless runs without a data folder).</summary>
public class RecordingAnalyticsClient : IAnalyticsClient
{
    /// <summary>How many of the latest events are kept: a game left running for days must not grow with them.</summary>
    public const int KeptEvents = 1000;

    public List<ProgressionEvent> events { get; } = new(KeptEvents);

    public bool isInitialized => initializeCount > 0;

    public int initializeCount { get; private set; }

    /// <summary>Consent requests received (desktop builds never make one).</summary>
    public int authorizationRequests { get; private set; }

    public virtual void Initialize() => initializeCount++;

    public void RequestTrackingAuthorization(ITrackingConsentListener? listener) => authorizationRequests++;

    public virtual void AddProgressionEvent(ProgressionStatus status, string part1, string? part2 = null, string? part3 = null)
    {
        if (events.Count >= KeptEvents)
            events.RemoveAt(0);
        events.Add(new ProgressionEvent(status, part1, part2, part3));
    }
}

/// <summary>
/// Appends each progression event as one JSON line to analytics.jsonl in the data folder. Nothing leaves the
/// machine. A failed write is logged once and the game goes on.
/// </summary>
public sealed class JsonLinesAnalyticsClient : RecordingAnalyticsClient
{
    private readonly string filePath;
    private readonly DebugLog log;
    private readonly WorldClock clock;
    private readonly string? appVersion;
    private bool failureLogged;

    public JsonLinesAnalyticsClient(string dataDirectory, DebugLog log, WorldClock clock, string? appVersion = null)
    {
        filePath = Path.Combine(dataDirectory, "analytics.jsonl");
        this.log = log;
        this.clock = clock;
        this.appVersion = appVersion;
    }

    public string path => filePath;

    public override void AddProgressionEvent(ProgressionStatus status, string part1, string? part2 = null, string? part3 = null)
    {
        base.AddProgressionEvent(status, part1, part2, part3);
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("type", "progression");
            w.WriteString("status", status.ToString());
            w.WriteString("part1", part1);
            if (part2 is not null)
                w.WriteString("part2", part2);
            if (part3 is not null)
                w.WriteString("part3", part3);
            // Game time, not the wall clock: the file is for development and replays.
            w.WriteNumber("gameTime", Math.Round(clock.frameTimeAsDouble, 3));
            w.WriteNumber("frame", clock.frameCount);
            if (appVersion is not null)
                w.WriteString("version", appVersion);
            w.WriteEndObject();
        }
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(filePath)!);
            using var file = new FileStream(filePath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read);
            // A run killed mid-line leaves a partial last line: the next event starts a line of its own.
            if (file.Length > 0)
            {
                file.Seek(-1, SeekOrigin.End);
                if (file.ReadByte() != '\n')
                    file.WriteByte((byte)'\n');
            }
            file.Seek(0, SeekOrigin.End);
            file.Write(buffer.ToArray());
            file.WriteByte((byte)'\n');
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!failureLogged)
                log.Log($"Analytics could not be written to {filePath}: {e.Message}");
            failureLogged = true;
        }
    }
}
