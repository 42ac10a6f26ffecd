using System.Numerics;
using Kingsmarch.Engine;

namespace Kingsmarch.Game;

/// <summary>
/// Shows the level's <see cref="Level.kingHint"/> once, the first time the player's king comes within
/// <see cref="nearDistance"/> of an enemy of the zone being fought, for <see cref="showSeconds"/> of game time.
/// </summary>
public sealed class UIKingHint : Behaviour
{
    /// <summary>The hint's panel, shown and hidden as a whole; its text is <see cref="text"/>.</summary>
    public GameObject? panel;
    public UIText? text;

    public float nearDistance = 16f;
    public float showSeconds = 6f;

    private bool shown;
    private bool playing;
    private double hideAt;

    /// <summary>Whether the hint is on screen now.</summary>
    public bool isShowing => panel is not null && panel.activeSelf;

    protected override void Start() => panel?.SetActive(false);

    protected override void OnEnable()
    {
        PlayFlow flow = PlayFlow.Of(world);
        playing = flow.state == GameController.PlayState.Playing;
        flow.started += OnStarted;
        flow.resumed += OnResumed;
        flow.paused += Stop;
        flow.won += OnEnded;
        flow.lost += OnEnded;
    }

    protected override void OnDisable()
    {
        PlayFlow flow = PlayFlow.Of(world);
        flow.started -= OnStarted;
        flow.resumed -= OnResumed;
        flow.paused -= Stop;
        flow.won -= OnEnded;
        flow.lost -= OnEnded;
    }

    // A new level may show its own hint once.
    private void OnStarted(PlayedLevel level)
    {
        shown = false;
        playing = true;
        panel?.SetActive(false);
    }

    private void OnResumed() => playing = true;

    private void OnEnded(PlayedLevel level) => Stop();

    // Out of play (paused, won, lost) the hint goes and is not shown.
    private void Stop()
    {
        playing = false;
        panel?.SetActive(false);
    }

    protected override void Update()
    {
        if (panel is null || !playing)
            return;
        double now = world.clock.timeAsDouble;
        if (panel.activeSelf)
        {
            if (now >= hideAt)
                panel.SetActive(false);
            return;
        }
        LevelContext context = LevelContext.Of(world);
        if (shown || context.level is not { kingHint.Length: > 0 } level)
            return;
        if (context.playerKing is not { } king || king.IsDead() || !EnemyNear(level, king.transform.position))
            return;
        shown = true;
        hideAt = now + showSeconds;
        if (text is not null)
            text.text = level.kingHint;
        panel.SetActive(true);
    }

    private bool EnemyNear(Level level, Vector3 at)
    {
        if (level.GetCurrentZone() is not { } zone)
            return false;
        float near = nearDistance * nearDistance;
        foreach (Unit enemy in zone.GetActiveEnemyUnits())
        {
            if (!enemy.IsDead() && Vector3.DistanceSquared(enemy.transform.position, at) <= near)
                return true;
        }
        return false;
    }
}
