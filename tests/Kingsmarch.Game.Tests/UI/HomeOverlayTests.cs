/*
 * Starts the game headless from the repository's content and checks the overlay through what the
 * player would see. Start stores the level and sets the window size, installs the scene and runs
 * three frames. A test then writes to world.input.state or world.platform, steps the host so the
 * change is taken up, and reads UIHome.instance. The gate test works on screen rectangles instead:
 * those of the overlay's drawn parts against those of the nearest gates.
 */
using System.Numerics;
using Kingsmarch.Engine;

namespace Kingsmarch.Game.Tests.UI;

/// <summary>The overlay at a level's start: once, clear of the first gates, naming the device in the player's hands.</summary>
public sealed class HomeOverlayTests : IDisposable
{
    private readonly TempFolder dataFolder = new("km-home-", create: false);
    private HeadlessHost? host;

    public void Dispose()
    {
        host?.Dispose();
        dataFolder.Dispose();
    }

    /// <summary>
    /// Level and window size are set before Install, so both are in place when the scene is built.
    /// If Install fails, the content error becomes the assert's message.
    /// </summary>
    private World Start(int level = 1, int width = 1280, int height = 720)
    {
        host = GameWorld.Create(contentRoot: RepoContent.Folder(), dataDirectory: dataFolder.path);
        host.world.store.SetInt(PersistenceManager.LevelKey, level);
        host.world.screen.width = width;
        host.world.screen.height = height;
        Assert.True(GameScene.Install(host.world), GameController.contentError);
        host.Run(3);
        return host.world;
    }

    /// <summary>
    /// One call stands for one press: in the test below the first opens the pause popup and the
    /// next closes it.
    /// </summary>
    private void PressEsc()
    {
        host!.world.input.state.pausePressed = true;
        host.Step();
    }

    [Fact]
    public void Once_the_king_has_moved_a_pause_and_play_never_bring_the_overlay_back()
    {
        World world = Start();
        UIHome home = UIHome.instance!;
        // Half a second of a fully pushed stick makes the king walk, which is what hides the
        // overlay. The null then lets go of the stick, so the pause starts with no scripted
        // movement.
        world.input.state.scriptedStick = new Vector2(0f, 1f);
        host!.RunFor(0.5f);
        world.input.state.scriptedStick = null;
        host.Step();
        Assert.False(home.gameObject.activeSelf);

        PressEsc();
        Assert.IsType<UIPause>(Assert.Single(UIPopupManager.GetActivePopups()));
        PressEsc();
        Assert.Empty(UIPopupManager.GetActivePopups());
        // Wait before looking again, so an overlay that came back some frames after the popup
        // closed would be caught too.
        host.RunFor(0.5f);
        Assert.False(home.gameObject.activeSelf, "the overlay came back over the play");
        Assert.True(world.indicators.enabled, "the health bars stayed hidden after the pause");

        // A new level greets the player again.
        GameController.instance!.RestartCurrentScene();
        // The restart needs frames to take effect, and home was fetched before it, so the overlay
        // is looked up anew.
        host.Run(3);
        Assert.True(UIHome.instance!.gameObject.activeSelf);
    }

    [Theory]
    [InlineData(InputDevice.Unknown, "Drag, or press W A S D, to move", true)]
    [InlineData(InputDevice.Pointer, "Drag anywhere to move", true)]
    [InlineData(InputDevice.Keyboard, "Press W A S D to move", false)]
    [InlineData(InputDevice.Gamepad, "Move with the left stick", false)]
    public void The_hint_names_the_device_in_use(InputDevice device, string words, bool handShown)
    {
        World world = Start();
        world.input.state.device = device;
        host!.Step();
        UIHome home = UIHome.instance!;
        Assert.Equal(words, home.hintText!.text);
        Assert.Equal(handShown, home.infinityAnimation!.hand!.activeSelf);

        // Keys the player rebound are the keys named.
        world.platform.moveKeys = "I J K L";
        // The two keyboard hints must change, as from "Press W A S D to move" to "Press I J K L to
        // move". The pointer and gamepad hints name no keys, so Replace leaves them alone and the
        // text must stay as it was.
        host.Step();
        Assert.Equal(words.Replace("W A S D", "I J K L"), home.hintText.text);
    }

    public static TheoryData<int, int, int> LevelsAndWindows()
    {
        // Three windows times twelve levels: 36 cases.
        var data = new TheoryData<int, int, int>();
        foreach ((int w, int h) in new[] { (1280, 720), (800, 600), (1920, 1080) })
        {
            for (int level = 1; level <= 12; level++)
                data.Add(level, w, h);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(LevelsAndWindows))]
    public void The_overlay_covers_no_gate_of_the_first_row(int level, int width, int height)
    {
        World world = Start(level, width, height);
        // Once the camera has settled on the king.
        host!.RunFor(1f);
        UIHome home = UIHome.instance!;
        var boxes = new List<(string, ScreenRect)>();
        var rects = new List<UIRect>();
        home.gameObject.GetComponentsInChildren(rects);
        foreach (UIRect rect in rects)
        {
            // The hint's own frame and way points are not drawn; the caption and the hand are the hint.
            if (rect.gameObject == home.gameObject || rect.gameObject.GetComponent<UIImage>() is null && rect.gameObject.GetComponent<UIText>() is null)
                continue;
            // activeInHierarchy also leaves out a part whose own flag is on but whose parent is
            // hidden.
            if (rect.gameObject.activeInHierarchy)
                boxes.Add((rect.gameObject.name, UILayout.ScreenRectOf(rect)));
        }
        // With no boxes the loops below would pass without comparing anything.
        Assert.NotEmpty(boxes);

        foreach (ProductionGate gate in FirstRow(world))
        {
            ScreenRect onScreen = ScreenBounds(world, gate.gameObject);
            foreach ((string name, ScreenRect box) in boxes)
                Assert.False(Overlap(box, onScreen), $"level {level} at {width}x{height}: the overlay's {name} {box} covers the gate \"{gate.ShortLabel()}\" {onScreen}");
        }
    }

    // The gates nearest ahead of the king's start (levels run towards -z).
    private static List<ProductionGate> FirstRow(World world)
    {
        Vector3 king = GameController.instance!.GetPlayerKing()!.transform.position;
        List<ProductionGate> ahead = world.scene.FindAll<ProductionGate>().Where(g => g.transform.position.Z < king.Z).ToList();
        Assert.NotEmpty(ahead);
        // Ahead means a smaller Z, so the largest Z among those gates is the nearest. With gates
        // at -10, -10.5 and -25, nearest is -10 and the row keeps what lies above -11: the first
        // two.
        float nearest = ahead.Max(g => g.transform.position.Z);
        return ahead.Where(g => g.transform.position.Z > nearest - 1f).ToList();
    }

    private static ScreenRect ScreenBounds(World world, GameObject root) => ScreenBoxes.OnScreen(world, root);

    private static bool Overlap(ScreenRect a, ScreenRect b) => ScreenBoxes.Overlap(a, b);
}
