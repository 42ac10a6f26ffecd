/*
 * Checks how resource paths resolve when a world has both a content folder and an overlay: the
 * overlay is preferred, the content folder fills the gaps, and a path that climbs out gives null.
 */
namespace Kingsmarch.Engine.Tests.Content;

public sealed class ContentOverlayTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void A_file_in_the_overlay_hides_the_one_beneath_and_the_rest_still_comes_from_the_content_folder()
    {
        folder.Write("content/DB/Levels.json", "shipped");
        folder.Write("content/DB/Names.txt", "names");
        folder.Write("overlay/DB/Levels.json", "generated");
        // Outside both folders: a resource path must not reach it through the overlay.
        folder.Write("secret.txt", "no");
        using var world = new World(new WorldOptions
        {
            contentRoot = Path.Combine(folder.path, "content"),
            contentOverlay = Path.Combine(folder.path, "overlay"),
        });

        Assert.Equal("generated", world.resources.LoadText("DB/Levels"));
        Assert.Equal("names", world.resources.LoadText("DB/Names"));
        // From either root this path would land on the existing secret.txt, so null does not mean
        // that nothing was there.
        Assert.Null(world.resources.LoadText("../secret"));
        Assert.Null(world.resources.LoadText("DB/Missing"));
    }
}
