using System.Globalization;
using Kingsmarch.Engine;

namespace Kingsmarch.Game;

/// <summary>One numbered box of the reward meter ("x1", "x2" ...), coloured by its tier; it flashes white when a king touches it.</summary>
public sealed class RewardBox : Behaviour
{
    public MeshRenderer? renderer;
    public TextMesh3D? title;

    private int stairIndex;
    private Color color = Color.white;

    /// <summary>The box's number (from 1) and colour.</summary>
    public void Init(int index, Color _color)
    {
        stairIndex = index;
        if (title is not null)
            title.text = "x" + index.ToString(CultureInfo.InvariantCulture);
        if (renderer is not null)
            renderer.material.SetColor(Material.ColorProperty, _color);
        color = _color;
    }

    public int GetStairIndex() => stairIndex;

    public Color GetColor() => color;

    /// <summary>A king touched the box: white and back again over 0.4 s.</summary>
    public void OnKingEnter()
    {
        if (renderer is null)
            return;
        Material material = renderer.material;
        world.tweens.Value(gameObject, color, Color.white, 0.2f)
            .SetLoops(1, LoopMode.PingPong)
            .OnUpdate((Color c) => material.SetColor(Material.ColorProperty, c));
    }
}
