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

    private Level? level;
    private bool shown;
    private double hideAt;

    /// <summary>Whether the hint is on screen now.</summary>
    public bool isShowing => panel is not null && panel.activeSelf;

    protected override void Start() => panel?.SetActive(false);

    protected override void Update()
    {
        GameController? game = GameController.instance;
        Level? current = game?.GetCurrentLevel();
        if (current != level)
        {
            level = current;
            shown = false;
            panel?.SetActive(false);
        }
        if (panel is null || level is null || game is null)
            return;
        double now = world.clock.timeAsDouble;
        if (panel.activeSelf)
        {
            if (now >= hideAt || game.playState != GameController.PlayState.Playing)
                panel.SetActive(false);
            return;
        }
        if (shown || level.kingHint.Length == 0 || game.playState != GameController.PlayState.Playing)
            return;
        if (game.GetPlayerKing() is not { } king || king.IsDead() || !EnemyNear(level, king.transform.position))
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
