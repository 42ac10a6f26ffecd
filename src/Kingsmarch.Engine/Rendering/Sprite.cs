using System.Collections.Frozen;
namespace Kingsmarch.Engine;

/// <summary>The built-in sprite shapes the renderer draws without an image.</summary>
public enum SpriteShape { Square, Circle, Ring, Splat, Arrow, Image }

/// <summary>A flat picture: a built-in shape ("Sprites/Circle" ...) or an image file under content.</summary>
public sealed class Sprite : IAsset
{
    private static readonly FrozenDictionary<string, Sprite> builtIns = Enum.GetValues<SpriteShape>()
        .Where(s => s != SpriteShape.Image)
        .ToFrozenDictionary(s => $"Sprites/{s}", s => new Sprite($"Sprites/{s}", s, null));

    private Sprite(string resourcePath, SpriteShape shape, string? imageFile)
    {
        this.resourcePath = resourcePath;
        this.shape = shape;
        this.imageFile = imageFile;
    }

    public string resourcePath { get; }

    public SpriteShape shape { get; }

    /// <summary>The image file behind an image sprite; null for built-in shapes.</summary>
    public string? imageFile { get; }

    /// <summary>The built-in sprite of <paramref name="shape"/>.</summary>
    public static Sprite Of(SpriteShape shape) => builtIns[$"Sprites/{shape}"];

    internal static Sprite? Load(ContentLibrary library, string path)
    {
        if (builtIns.TryGetValue(path, out Sprite? builtIn))
            return builtIn;
        string? file = library.FindFile(path, [".png"]);
        return file is null ? null : new Sprite(path, SpriteShape.Image, file);
    }
}
