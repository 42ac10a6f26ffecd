using Kingsmarch.Engine;

namespace Kingsmarch.Game;

/// <summary>
/// The player's leaderboard rank, kept on this device under "quorvan.player.rank", and the overlay that moves
/// the player from the old rank to the new one after a win. The other rows are made up from the data's names
/// and flags.
/// </summary>
public sealed class Leaderboard : Manager<Leaderboard>
{
    public const string PlayerRankKey = "quorvan.player.rank";

    public LeaderBoardData data = new();

    /// <summary>The overlay template, made when the scene holds no overlay.</summary>
    public GameObject? leaderBoardPopup;

    private Popup? _popup;

    /// <summary>The current world's leaderboard, or null (the name the rest of the game knows it by).</summary>
    public static Leaderboard? Instance => instance;

    // A second leaderboard in a world goes at once: there is one rank to show.
    protected override void Awake()
    {
        if (world.services.Get<Leaderboard>() is { isDestroyed: false } other && other != this)
        {
            EngineObject.Destroy(gameObject);
            return;
        }
        base.Awake();
    }

    /// <summary>The stored rank; before any is stored, a fresh first rank each time (not written back). Rank 1 is the
    /// best there is: a stored 0 or below is not a rank, and reads as the board's first rank too.</summary>
    public int GetRank()
    {
        int stored = Store.GetInt(PlayerRankKey, 0);
        return stored >= 1 ? stored : FirstRank();
    }

    private int FirstRank() => world.random.Range(data.minInitialRankPosition, Math.Max(data.minInitialRankPosition + 1, data.maxInitialRankPosition));

    /// <summary>Stores a fresh first rank.</summary>
    public void Reset()
    {
        Store.SetInt(PlayerRankKey, FirstRank());
        world.store.Save();
    }

    public PlayerInfo CreatePlayerInfo() => data.CreatePlayerInfo(world.random);

    /// <summary>Stores <paramref name="newRankPosition"/> at once, then plays the overlay; <paramref name="onComplete"/> runs when the list has scrolled.</summary>
    public void Show(int oldRankPosition, int newRankPosition, Action? onComplete)
    {
        Store.SetInt(PlayerRankKey, newRankPosition);
        world.store.Save();
        StartRoutine(ShowRoutine(oldRankPosition, newRankPosition, onComplete));
    }

    /// <summary>A win of a random few ranks from the stored one.</summary>
    public void Show(Action? onComplete)
    {
        int old = GetRank();
        int gain = world.random.Range(data.minRankDecrement, Math.Max(data.minRankDecrement + 1, data.maxRankDecrement));
        Show(old, Math.Max(1, old - gain), onComplete);
    }

    public void Hide(Action? onComplete) => _popup?.Hide(onComplete);

    private System.Collections.IEnumerator ShowRoutine(int oldRank, int newRank, Action? onComplete)
    {
        _popup ??= FindOrMakePopup();
        if (_popup is null)
        {
            onComplete?.Invoke();
            yield break;
        }
        _popup.Reset();
        yield return null;
        _popup.Show(oldRank, newRank, onComplete);
    }

    private Popup? FindOrMakePopup()
    {
        foreach (Popup live in world.scene.FindAll<Popup>())
            return live;
        if (leaderBoardPopup is null)
        {
            Debug.Log("The leaderboard has no overlay template");
            return null;
        }
        GameObject copy = world.Instantiate(leaderBoardPopup, transform);
        copy.transform.SetAsLastSibling();
        Popup? made = copy.GetComponent<Popup>();
        // One set of names, flags and timings for the board and its overlay.
        if (made is not null)
            made.data = data;
        return made;
    }
}
