namespace Kingsmarch.Engine;

/// <summary>A component with a tint that colour tweens drive (renderers and sprites).</summary>
public interface IColored
{
    Color color { get; set; }
}
