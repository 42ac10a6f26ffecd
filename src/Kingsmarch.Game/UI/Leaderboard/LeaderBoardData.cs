using Kingsmarch.Engine;

namespace Kingsmarch.Game;

/// <summary>What the leaderboard shows and how: the player's name, the names and flags of the made-up rows, colours, timings and rank ranges.</summary>
public sealed class LeaderBoardData
{
    public string playerName = "You";

    /// <summary>Other players' names, one per line.</summary>
    public TextAsset? usernamesText;

    public List<Sprite> countries = new();
    public string popupTitle = "Leaderboard";
    public Sprite? rankUpSprite;
    public Color rankUpColor = Color.white;
    public Sprite? rankDownSprite;
    public Color rankDownColor = Color.white;
    public float rankCounterAnimationDuration = 1f;
    public float popupAppearDuration = 0.3f;
    public float popupDisappearDuration = 0.2f;
    public int minInitialRankPosition = 900;
    public int maxInitialRankPosition = 1200;
    public int minRankDecrement = 3;
    public int maxRankDecrement = 12;

    private string[]? _usernames;

    /// <summary>A made-up row: a random name and a random flag (an empty name when there are no names).</summary>
    public PlayerInfo CreatePlayerInfo(RandomSource random)
    {
        if (_usernames is null || _usernames.Length == 0)
            _usernames = usernamesText?.text.Split('\n') ?? [];
        string name = _usernames.Length == 0 ? "" : _usernames[random.Range(0, _usernames.Length)].TrimEnd('\r');
        Sprite? flag = countries.Count == 0 ? null : countries[random.Range(0, countries.Count)];
        return new PlayerInfo(flag, name);
    }
}
