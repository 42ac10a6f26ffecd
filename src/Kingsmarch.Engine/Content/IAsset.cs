namespace Kingsmarch.Engine;

/// <summary>A shared piece of content loaded by resource path (text, clips, materials, sprites); copies share it.</summary>
public interface IAsset
{
    /// <summary>The resource path the asset was loaded from.</summary>
    string resourcePath { get; }
}

/// <summary>A text resource, such as a catalogue.</summary>
public sealed class TextAsset : IAsset
{
    public TextAsset(string resourcePath, string text)
    {
        this.resourcePath = resourcePath;
        this.text = text;
    }

    public string resourcePath { get; }

    /// <summary>The whole text of the resource.</summary>
    public string text { get; }
}
