using Kingsmarch.Engine;

namespace Kingsmarch.Game;

/// <summary>
/// A shape cue per side beside the army colour, so the two sides tell apart without colour vision: the
/// player's parts show for the player's army, the enemy's parts for every other army.
/// </summary>
public sealed class SideMarker : Behaviour
{
    public List<GameObject> playerParts = new();
    public List<GameObject> enemyParts = new();

    /// <summary>Shows the cue of the side the unit now fights for.</summary>
    public void Show(bool isPlayerSide)
    {
        foreach (GameObject part in playerParts)
            part?.SetActive(isPlayerSide);
        foreach (GameObject part in enemyParts)
            part?.SetActive(!isPlayerSide);
    }
}
