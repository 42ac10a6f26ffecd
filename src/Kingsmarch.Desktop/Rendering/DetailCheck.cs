using Kingsmarch.Engine;
using Raylib_cs;

namespace Kingsmarch.Desktop.Rendering;

/// <summary>
/// `--detail-check`: the last frame's scene drawn twice off screen, with the far-figure detail and with every
/// figure whole, and the two pictures compared pixel by pixel, so a change to what far figures leave out can be
/// seen to leave the play camera's picture as it was.
/// </summary>
internal static class DetailCheck
{
    /// <summary>A pixel counts as changed when one of its channels moved by more than this.</summary>
    public const int ChangedAbove = 32;

    public readonly record struct Result(int changed, int pixels, double meanDifference, int farFigures, int nearFigures)
    {
        public double changedShare => pixels == 0 ? 0 : (double)changed / pixels;
    }

    /// <summary>Draws and compares; with <paramref name="saveAs"/>, writes the two pictures beside it (-far.png and -full.png).</summary>
    public static unsafe Result Run(World world, SceneRenderer renderer, Camera3D camera, string? saveAs)
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        bool was = renderer.levelOfDetail;
        Image far = Draw(world, renderer, camera, w, h, detail: true);
        (int farFigures, int nearFigures) = (renderer.farFigures, renderer.nearFigures);
        Image full = Draw(world, renderer, camera, w, h, detail: false);
        renderer.levelOfDetail = was;
        byte* a = (byte*)far.Data, b = (byte*)full.Data;
        long sum = 0;
        int changed = 0, pixels = w * h;
        for (int i = 0; i < pixels; i++)
        {
            int most = 0;
            for (int c = 0; c < 3; c++)
            {
                int d = Math.Abs(a[i * 4 + c] - b[i * 4 + c]);
                sum += d;
                most = Math.Max(most, d);
            }
            if (most > ChangedAbove)
                changed++;
        }
        if (saveAs is not null)
        {
            string stem = Path.ChangeExtension(Path.GetFullPath(saveAs), null);
            Raylib.ExportImage(far, stem + "-far.png");
            Raylib.ExportImage(full, stem + "-full.png");
        }
        Raylib.UnloadImage(far);
        Raylib.UnloadImage(full);
        return new Result(changed, pixels, sum / (3.0 * pixels), farFigures, nearFigures);
    }

    private static Image Draw(World world, SceneRenderer renderer, Camera3D camera, int w, int h, bool detail)
    {
        RenderTexture2D target = Raylib.LoadRenderTexture(w, h);
        renderer.levelOfDetail = detail;
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(SceneRenderer.Sky);
        renderer.Draw(world, camera);
        Raylib.EndTextureMode();
        Image image = Raylib.LoadImageFromTexture(target.Texture);
        Raylib.UnloadRenderTexture(target);
        // Render textures are read bottom row first.
        Raylib.ImageFlipVertical(ref image);
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        return image;
    }
}
