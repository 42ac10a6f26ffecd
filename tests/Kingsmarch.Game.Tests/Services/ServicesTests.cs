using System.Text.Json;
using Kingsmarch.Engine;

namespace Kingsmarch.Game.Tests.Services;

public sealed class ServicesTests : IDisposable
{
    private readonly HeadlessHost host = GameWorld.Create();

    public void Dispose() => host.Dispose();

    [Fact]
    public void Off_the_iPhone_the_analytics_client_starts_at_once_without_a_prompt()
    {
        // Init is static and is given no manager, so the component has to be in the world before
        // the call.
        new GameObject(host.world, "IDFA").AddComponent<IDFAManager>();
        var client = (RecordingAnalyticsClient)host.world.analytics;

        IDFAManager.Init();

        Assert.Equal(1, client.initializeCount);
        Assert.Equal(0, client.authorizationRequests);
    }

    /// <summary>
    /// One name per consent callback; the switch in the test maps "authorized" through its default
    /// branch, so a name added here without its own case would silently run OnAuthorized.
    /// </summary>
    public static TheoryData<string> Outcomes => new() { "not determined", "restricted", "denied", "authorized" };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void On_an_iPhone_every_answer_starts_the_client_exactly_once(string outcome)
    {
        // The platform is set before Init, because it decides between prompting and starting the
        // client at once.
        host.world.platform = new PlatformInfo { isIPhone = true };
        IDFAManager manager = new GameObject(host.world, "IDFA").AddComponent<IDFAManager>();
        var client = (RecordingAnalyticsClient)host.world.analytics;

        IDFAManager.Init();
        Assert.Equal(1, client.authorizationRequests);
        // After Init the request is out but the client must still wait: only one of the four
        // callbacks below may start it, and a refusal starts it just as consent does.
        Assert.False(client.isInitialized);
        switch (outcome)
        {
            case "not determined": manager.OnNotDetermined(); break;
            case "restricted": manager.OnRestricted(); break;
            case "denied": manager.OnDenied(); break;
            default: manager.OnAuthorized(); break;
        }

        Assert.Equal(1, client.initializeCount);
    }

    [Fact]
    public void With_haptics_off_every_preset_is_silent_and_switching_on_brings_them_back()
    {
        HapticManager.EnableHapticFeedback(false);
        HapticManager.Success();
        HapticManager.Heavy();
        HapticManager.Soft();
        // Presets called while haptics are off are dropped, not queued: after switching on, the
        // single Heavy is the only entry.
        Assert.Empty(host.world.haptics.played);
        Assert.False(HapticManager.IsHapticFeedbackEnabled());

        HapticManager.EnableHapticFeedback(true);
        HapticManager.Heavy();
        Assert.Equal([HapticPreset.HeavyImpact], host.world.haptics.played);

        // Every death plays a preset: the record keeps the latest ones, oldest first, and counts them all.
        for (int i = 0; i < 100; i++)
        {
            if (i % 2 == 0)
                HapticManager.Soft();
            else
                HapticManager.Warning();
        }
        IReadOnlyList<HapticPreset> played = host.world.haptics.played;
        Assert.Equal(HapticsLibrary.RecentCount, played.Count);
        // The Heavy above plus the 100 plays of the loop make 101, although the list holds far
        // fewer.
        Assert.Equal(101, host.world.haptics.playedCount);
        Assert.Equal(HapticPreset.Warning, played[^1]);
        Assert.Equal(HapticPreset.SoftImpact, played[0]);
        // The kept 64 are the plays for i = 36 to 99. 36 is even, so the oldest is SoftImpact, and
        // 99 is odd, so the newest is Warning. The literal 64 has to match
        // HapticsLibrary.RecentCount.
        Assert.Equal(Enumerable.Range(0, 64).Select(i => i % 2 == 0 ? HapticPreset.SoftImpact : HapticPreset.Warning), played);
    }

    [Fact]
    public void Progression_events_are_appended_to_analytics_jsonl_in_the_data_folder()
    {
        // Only the path is made here; the folder is left for the host or its client to create on
        // the way to the first write.
        string data = Path.Combine(Path.GetTempPath(), "km-analytics-" + Guid.NewGuid().ToString("N"));
        try
        {
            using HeadlessHost withData = GameWorld.Create(dataDirectory: data);
            withData.world.analytics.AddProgressionEvent(ProgressionStatus.Start, "Level1");
            withData.world.analytics.AddProgressionEvent(ProgressionStatus.Fail, "Level1", "Phase2");

            // The host is still open while the file is read, so each event must have reached the
            // disk by the time its call returns.
            string[] lines = File.ReadAllLines(Path.Combine(data, "analytics.jsonl"));
            Assert.Equal(2, lines.Length);
            using JsonDocument first = JsonDocument.Parse(lines[0]);
            Assert.Equal("Start", first.RootElement.GetProperty("status").GetString());
            Assert.Equal("Level1", first.RootElement.GetProperty("part1").GetString());
            using JsonDocument second = JsonDocument.Parse(lines[1]);
            Assert.Equal("Phase2", second.RootElement.GetProperty("part2").GetString());

            // The file keeps every event; memory keeps only the latest, however long the game runs.
            var client = (RecordingAnalyticsClient)withData.world.analytics;
            // Two events are already recorded, so KeptEvents + 5 more make KeptEvents + 7 lines in
            // the file. Memory drops the oldest seven, Start, Fail and Level0 to Level4, which
            // leaves Level5 in front.
            for (int i = 0; i < RecordingAnalyticsClient.KeptEvents + 5; i++)
                client.AddProgressionEvent(ProgressionStatus.Complete, "Level" + i);
            Assert.Equal(RecordingAnalyticsClient.KeptEvents + 7, File.ReadAllLines(Path.Combine(data, "analytics.jsonl")).Length);
            Assert.Equal(RecordingAnalyticsClient.KeptEvents, client.events.Count);
            Assert.Equal("Level" + (RecordingAnalyticsClient.KeptEvents + 4), client.events[^1].part1);
            Assert.Equal("Level5", client.events[0].part1);
        }
        finally
        {
            // The host is declared inside the try block, so it is disposed before this delete
            // runs.
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void After_a_partial_last_line_the_next_event_starts_a_line_of_its_own()
    {
        string data = Path.Combine(Path.GetTempPath(), "km-analytics-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(data);
            string file = Path.Combine(data, "analytics.jsonl");
            // The second record breaks off without a newline, as after an interrupted write. It
            // has to be on disk before the host is created, so that the client meets an existing
            // file.
            File.WriteAllText(file, "{\"type\":\"progression\",\"status\":\"Start\"}\n{\"type\":\"progr");
            using HeadlessHost withData = GameWorld.Create(dataDirectory: data);
            withData.world.analytics.AddProgressionEvent(ProgressionStatus.Start, "Level2");

            string[] lines = File.ReadAllLines(file);
            Assert.Equal(3, lines.Length);
            // The broken fragment stays as it was; the new event goes after a line break, so it
            // still parses as JSON by itself.
            Assert.Equal("{\"type\":\"progr", lines[1]);
            using JsonDocument last = JsonDocument.Parse(lines[2]);
            Assert.Equal("Level2", last.RootElement.GetProperty("part1").GetString());
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
