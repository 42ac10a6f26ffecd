using Kingsmarch.Engine;

namespace Kingsmarch.Game;

// Reactions to area attacks: thrown up and falling back, or knocked away.
public partial class NPCUnit
{

    /// <summary>Thrown 4 to 10 units up and falling back; a unit still in the air is not thrown again. The agent comes back on landing.</summary>
    public void BlownUp()
    {
        if (navMeshAgent is not null)
            navMeshAgent.enabled = false;
        if (isStunned)
            return;
        isStunned = true;
        float y0 = transform.position.Y;
        float h = world.random.Range(4f, 10f);
        world.tweens.MoveY(transform, y0 + h, h / 20f).SetEase(Ease.OutSine).OnComplete(() =>
        {
            Tween fall = world.tweens.MoveY(transform, y0, h / 20f).SetEase(Ease.InSine);
            blownUpFallTweenId = fall.id;
            fall.OnUpdate((float _) =>
            {
                if (IsGrounded())
                {
                    world.tweens.Cancel(blownUpFallTweenId);
                    Land();
                }
            }).OnComplete(Land);
        });
    }

    private void Land()
    {
        if (navMeshAgent is not null)
            navMeshAgent.enabled = true;
        isStunned = false;
    }

    /// <summary>Only marks the unit as stunned; how a knocked-away unit moves and recovers is not decided yet.</summary>
    public void BlownAway() => isStunned = true;

    /// <summary>Ground within half a unit below the unit.</summary>
    public bool IsGrounded()
    {
        return Physics.Raycast(transform.position, -transform.up, out _, 0.5f, 1 << GameLayers.Ground);
    }
}
