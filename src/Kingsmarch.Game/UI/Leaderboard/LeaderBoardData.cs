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
    [ContentRange(1, 1000000)]
    public int minInitialRankPosition = 900;
    [ContentRange(1, 1000000)]
    public int maxInitialRankPosition = 1200;
    [ContentRange(0, 1000000)]
    public int minRankDecrement = 3;
    [ContentRange(0, 1000000)]
    public int maxRankDecrement = 12;

    private string[]? _usernames;
    private int[] deck = [];
    private int dealt;

    // The names file's lines, trimmed, without blank ones (a last line break makes no empty name).
    private string[] Usernames()
    {
        if (_usernames is null || _usernames.Length == 0)
        {
            _usernames = (usernamesText?.text ?? "").Split('\n').Select(l => l.Trim()).Where(l => l.Length > 0).Distinct(StringComparer.Ordinal).ToArray();
            deck = Enumerable.Range(0, _usernames.Length).ToArray();
            dealt = deck.Length;
        }
        return _usernames;
    }

    /// <summary>A new board begins: its rows take names that no other row of it has, as long as the names last.</summary>
    public void BeginBoard(RandomSource random)
    {
        Usernames();
        Shuffle(random);
    }

    private void Shuffle(RandomSource random)
    {
        for (int i = deck.Length - 1; i > 0; i--)
        {
            int j = random.Range(0, i + 1);
            (deck[i], deck[j]) = (deck[j], deck[i]);
        }
        dealt = 0;
    }

    /// <summary>A made-up row: the next name of the board's shuffled names and a random flag (an empty name when there are no names).</summary>
    public PlayerInfo CreatePlayerInfo(RandomSource random)
    {
        string[] names = Usernames();
        if (names.Length > 0 && dealt >= deck.Length)
            Shuffle(random);
        string name = names.Length == 0 ? "" : names[deck[dealt++]];
        Sprite? flag = countries.Count == 0 ? null : countries[random.Range(0, countries.Count)];
        return new PlayerInfo(flag, name);
    }
}
