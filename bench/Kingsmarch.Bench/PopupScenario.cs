using System.Diagnostics;
using Kingsmarch.Engine;
using Kingsmarch.Game;

namespace Kingsmarch.Bench;

/// <summary>
/// The first popup of a run against later ones: level 1 is loaded, then each popup type is opened (with the
/// frame that shows it) and closed, round after round in one process.
/// </summary>
internal static class PopupScenario
{
    private const float Frame = 1f / 60f;

    public static int Run(string[] args)
    {
        using var world = new World(new WorldOptions { contentRoot = BenchContent.Find(), seed = 5, componentAssemblies = [GameAssembly.assembly] });
        world.MakeCurrent(); // the bench's one world: its set-up builds objects between frames
        if (!GameScene.Install(world))
        {
            Console.Error.WriteLine("popup: " + GameController.contentError);
            return 3;
        }
        for (int i = 0; i < 10; i++)
            world.Step(Frame);
        var clock = new Stopwatch();
        foreach (UIPopupManager.PopupType type in new[] { UIPopupManager.PopupType.PAUSE, UIPopupManager.PopupType.SETTING, UIPopupManager.PopupType.FAIL })
        {
            var times = new List<string>();
            for (int round = 0; round < 5; round++)
            {
                long bytes = GC.GetAllocatedBytesForCurrentThread();
                clock.Restart();
                UIPopup? popup = UIPopupManager.ShowPopup(type);
                world.Step(Frame);
                clock.Stop();
                bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
                if (popup is null)
                {
                    Console.Error.WriteLine($"popup: the {type} popup did not open");
                    return 3;
                }
                times.Add($"{clock.Elapsed.TotalMilliseconds:0.00} ms ({bytes / 1024} KB)");
                UIPopupManager.CloseAllPopups();
                for (int i = 0; i < 5; i++)
                    world.Step(Frame);
            }
            Console.WriteLine($"popup: {type} opened five times: {string.Join(", ", times)}");
        }
        return 0;
    }
}
