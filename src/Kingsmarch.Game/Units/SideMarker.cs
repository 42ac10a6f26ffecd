using Kingsmarch.Engine;

namespace Kingsmarch.Game;

/// <summary>
/// A shape cue per side beside the army colour, so the two sides tell apart without colour vision: the
/// player's parts show for the player's army, the enemy's parts for every other army.
/// </summary>
public sealed class SideMarker : Behaviour
{
    public List<FigurePart> playerParts = new();
    public List<FigurePart> enemyParts = new();

    /// <summary>Shows the cue of the side the unit now fights for.</summary>
    public void Show(bool isPlayerSide)
    {
        foreach (FigurePart part in playerParts)
        {
            if (part is not null)
                part.activeSelf = isPlayerSide;
        }
        foreach (FigurePart part in enemyParts)
        {
            if (part is not null)
                part.activeSelf = !isPlayerSide;
        }
    }
}
