/*
 * Plays a rank change in two stages: the panel grows in, then the list scrolls while the big
 * counter counts. Leaderboard calls Reset, waits a frame and calls Show, which refills the rows.
 * The panel's resizing and the scroll both run through TwAnimation with this component as owner,
 * so starting one stops the other without its completion. The counter owns its own animation and
 * can run beside the scroll.
 */
using Kingsmarch.Engine;

namespace Kingsmarch.Game;

/// <summary>
/// The leaderboard overlay: the player's row floats from the old rank while the list scrolls to the new one,
/// between made-up rows, and the big counter counts to the new rank.
/// </summary>
public sealed class Popup : Behaviour
{
    public LeaderBoardData? data;
    public UIText? title;
    public Counter? playerRankCounter;
    public Item? playerItem;
    public GameObject? playerItemContainer;

    /// <summary>The rows of the list, top to bottom (at least 3).</summary>
    public List<Item> allLeaders = new();

    /// <summary>The panel that grows in and shrinks away.</summary>
    public Transform? popup;

    public UIScrollView? scrollView;
    public UIRect? contentRect;
    public float popupScaleMultiplier = 1f;

    /// <summary>The row that carries the player's new rank.</summary>
    internal static int TargetRow(bool isUp, int newRank, int rows) => isUp ? (newRank < 3 ? newRank - 1 : 2) : rows - 3;

    /// <summary>
    /// Leaves the panel at zero scale, so it doesn't show during the frame Leaderboard waits before
    /// Show.
    /// </summary>
    public void Reset()
    {
        gameObject.SetActive(true);
        if (popup is not null)
            popup.localScale = System.Numerics.Vector3.Zero;
        if (scrollView is not null)
        {
            scrollView.horizontalNormalizedPosition = 0.5f;
            scrollView.scrollingEnabled = false;
        }
        if (contentRect is not null)
            contentRect.anchoredPosition = System.Numerics.Vector2.Zero;
    }

    public void Show(int oldRankPosition, int newRankPosition, Action? onComplete)
    {
        LeaderBoardData settings = data ?? new LeaderBoardData();
        // An unchanged rank counts as up.
        bool isUp = newRankPosition <= oldRankPosition;
        Sprite? sprite = isUp ? settings.rankUpSprite : settings.rankDownSprite;
        Color color = isUp ? settings.rankUpColor : settings.rankDownColor;
        if (title is not null)
            title.text = settings.popupTitle;
        var player = new PlayerInfo(sprite, settings.playerName);
        // Going up to rank 50 gives row 2, up to rank 2 gives row 1, and down with 10 rows gives
        // row 7. The clamp keeps the index inside a short list: down with 2 rows gives -1, which
        // becomes 0.
        int t = Math.Clamp(TargetRow(isUp, newRankPosition, allLeaders.Count), 0, Math.Max(0, allLeaders.Count - 1));
        // Shuffles the names before any row draws one, so none repeats until they run out.
        settings.BeginBoard(world.random);
        // Ranks run on from the target row: with new rank 50 at row 2, the top row gets 48.
        for (int i = 0; i < allLeaders.Count; i++)
            allLeaders[i].Initialize(settings.CreatePlayerInfo(world.random), newRankPosition - t + i);
        playerItemContainer?.SetActive(true);
        playerItem?.Initialize(player, oldRankPosition);
        playerItem?.SetIconColor(color);
        // Null only when the list is empty, since t is already clamped to it.
        Item? row = allLeaders.Count > t ? allLeaders[t] : null;
        row?.Initialize(player, newRankPosition);
        row?.SetIconColor(color);
        // The floating player item stands in for this row until Finish swaps the two.
        row?.HideContent();
        // SetCount reads the duration when it starts, so it has to be set before Run.
        playerRankCounter?.SetDuration(settings.rankCounterAnimationDuration);
        // The big number counts from the old rank, not from whatever the template shows.
        playerRankCounter?.SetCountQuiet(oldRankPosition);

        void Finish()
        {
            playerItemContainer?.SetActive(false);
            row?.ShowContent();
            onComplete?.Invoke();
        }
        void Run()
        {
            if (scrollView is not null)
                scrollView.scrollingEnabled = true;
            // Both take the same duration, so the number and the list move together.
            playerRankCounter?.SetCount(newRankPosition);
            ScrollRank(isUp, settings.rankCounterAnimationDuration, Finish);
        }
        if (settings.popupAppearDuration > 0f && popup is not null)
        {
            popup.localScale = System.Numerics.Vector3.Zero;
            if (scrollView is not null)
                scrollView.scrollingEnabled = false;
            ResizePopup(popup.localScale, System.Numerics.Vector3.One * popupScaleMultiplier, settings.popupAppearDuration, Run);
        }
        else
        {
            if (popup is not null)
                popup.localScale = System.Numerics.Vector3.One;
            Run();
        }
    }

    public void Hide(Action? onComplete)
    {
        if (!gameObject.activeSelf)
            return;
        float duration = data?.popupDisappearDuration ?? 0f;
        if (duration > 0f && popup is not null)
        {
            // Shrinks from the present scale, so a half-grown panel doesn't jump. This replaces a
            // grow or scroll still running, whose completion is then not called. The object is
            // switched off only at the end, as the animation is a routine of this component.
            ResizePopup(popup.localScale, System.Numerics.Vector3.Zero, duration, () =>
            {
                gameObject.SetActive(false);
                onComplete?.Invoke();
            });
            return;
        }
        gameObject.SetActive(false);
        onComplete?.Invoke();
    }

    private void ScrollRank(bool isUp, float duration, Action onComplete)
    {
        UIScrollView? view = scrollView;
        // Starts from the middle: up ends at 1, down at 0, so halfway through a climb the position
        // is 0.75.
        TwAnimation.Value(this, 0.5f, isUp ? 1f : 0f, v =>
        {
            if (view is not null)
                view.verticalNormalizedPosition = v;
        }, duration, 0f, onComplete);
    }

    private void ResizePopup(System.Numerics.Vector3 original, System.Numerics.Vector3 target, float duration, Action onComplete)
    {
        Transform? panel = popup;
        // TwAnimation carries a single float, so t runs from 0 to 1 and the scale is blended from
        // it.
        TwAnimation.Value(this, 0f, 1f, t =>
        {
            if (panel is not null)
                panel.localScale = original + (target - original) * Math.Clamp(t, 0f, 1f);
        }, duration, 0f, onComplete);
    }
}
