using Kingsmarch.Engine;

namespace Kingsmarch.Game;

/// <summary>One row of the leaderboard: a flag and a name.</summary>
public struct PlayerInfo
{
    public Sprite? Country;
    public string Username;

    public PlayerInfo(Sprite? country, string username)
    {
        Country = country;
        Username = username;
    }
}
