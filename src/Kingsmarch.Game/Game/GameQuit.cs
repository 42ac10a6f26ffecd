using Kingsmarch.Engine;

namespace Kingsmarch.Game;

/// <summary>Quitting the game from its own Quit buttons: asked first, then the store saved and the host asked to close, as the window's close button does.</summary>
public static class GameQuit
{
    /// <summary>Quit asks first: "No" has the focus. Without the confirmation popup the game quits at once.</summary>
    public static void Ask(World world)
    {
        if (UIConfirmPopup.Ask("Quit the game?\n<size=24>Your progress is saved.</size>", () => Now(world)) is null)
            Now(world);
    }

    /// <summary>Saves and asks the host to close.</summary>
    public static void Now(World world)
    {
        world.store.Save();
        world.platform.quitRequested = true;
    }
}
