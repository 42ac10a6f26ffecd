using System.Globalization;
using Kingsmarch.Engine;

namespace Kingsmarch.Game;

/// <summary>
/// The screen that covers the play while a road level is still being made and judged: the road level's title,
/// how far its making has come, and a way back to the campaign (its button, or Esc). It goes by itself once the
/// level is built.
/// </summary>
public sealed class UIRoadLoading : Behaviour
{
    /// <summary>The screen's own object (a child, so this component keeps watching while it is hidden).</summary>
    public GameObject? panel;
    public UIText? titleText;
    public UIText? statusText;
    public UISlider? progressBar;
    public UIButton? backButton;
    public AudioClip? buttonSound;

    private RoadProgress shown = new(-1, -1, -1);
    private PlayedLevel shownTitle = new(LevelOrigin.Road, -1);

    protected override void Awake()
    {
        if (backButton is not null)
        {
            backButton.onClick += () =>
            {
                if (buttonSound is not null)
                    AudioManager.PlaySound(buttonSound, 0f);
                GoBack();
            };
        }
        panel?.SetActive(false);
    }

    /// <summary>True while the screen shows: the road is on and its level is not built yet.</summary>
    public bool isShown => panel is { activeSelf: true };

    /// <summary>Back to the campaign's stored level: the road ends.</summary>
    public void GoBack()
    {
        LevelSource.Of(world).BackToCampaign();
        PlayFlow.Of(world).Reload();
    }

    protected override void Update()
    {
        LevelSource source = LevelSource.Of(world);
        PlayedLevel level = source.level;
        bool waiting = level.origin == LevelOrigin.Road && source.road.active && LevelContext.Of(world).level is null && GameController.ContentErrorOf(world) is null;
        if (panel is not null && panel.activeSelf != waiting)
            panel.SetActive(waiting);
        if (!waiting)
            return;
        if (titleText is not null && shownTitle != level)
        {
            shownTitle = level;
            titleText.text = level.title;
        }
        RoadProgress now = source.progress;
        if (now == shown)
            return;
        shown = now;
        if (statusText is not null)
            statusText.text = string.Format(CultureInfo.InvariantCulture, "Making the road's next level\n<size=22>layout {0}: play {1} of {2}</size>",
                Math.Max(1, now.layout), now.playsDone, now.playsPerLayout);
        if (progressBar is not null)
            progressBar.value = now.fraction;
    }
}
