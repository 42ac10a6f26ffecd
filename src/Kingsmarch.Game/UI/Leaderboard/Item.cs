/*
 * Fills one leaderboard row's widgets from a PlayerInfo and a rank; every widget is optional, and
 * a missing one is skipped.
 */
using Kingsmarch.Engine;

namespace Kingsmarch.Game;

/// <summary>One row of the leaderboard: its flag, its name and its rank.</summary>
public sealed class Item : Behaviour
{
    /// <summary>The row's visible part.</summary>
    public GameObject? content;

    public UIImage? icon;
    public UIText? username;
    public Counter? placeCounter;

    public void Initialize(PlayerInfo playerInfo, int rank)
    {
        SetPlayerInfo(playerInfo);
        SetRank(rank);
    }

    public void SetPlayerInfo(PlayerInfo playerInfo)
    {
        if (icon is not null)
            icon.sprite = playerInfo.Country;
        if (username is not null)
            username.text = playerInfo.Username;
    }

    /// <summary>
    /// Set quietly, so a refilled row shows its rank at once instead of counting from the one it
    /// held before.
    /// </summary>
    public void SetRank(int rank) => placeCounter?.SetCountQuiet(rank);

    public void SetIconColor(Color color)
    {
        if (icon is not null)
            icon.tint = color;
    }

    /// <summary>
    /// Only the visible part is switched; the row's own object stays active.
    /// </summary>
    public void HideContent() => content?.SetActive(false);

    public void ShowContent() => content?.SetActive(true);
}
