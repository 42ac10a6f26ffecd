using System.Numerics;
using Kingsmarch.Engine;

namespace Kingsmarch.Game;

/// <summary>
/// The king the player steers with the on-screen joystick: the stick becomes a move of the character
/// controller, a turn towards the way of travel and a walk, run or idle animation. A lock while waiting at a
/// battle-zone gate, the automatic mode of its behaviour tree and the end of the level take the steering away.
/// </summary>
/// <remarks>
/// The stick maps to (-H, 0, -V): the play camera stands behind the king on the +z side looking towards -z,
/// so right on the stick is -x (right on screen) and up is -z (up the screen).
/// </remarks>
public class PlayerKing : King
{
    /// <summary>The scene's joystick, handed over by the game controller at every level load.</summary>
    [RuntimeState] public Joystick? joystick;

    public CharacterController? characterController;

    /// <summary>Units per second at full deflection.</summary>
    [ContentRange(0, 100)]
    public float moveSpeed = 5f;

    /// <summary>Degrees per second.</summary>
    [ContentRange(0, 36000)]
    public float rotationSpeed = 720f;

    private bool isPlayerControllable;
    private bool lockInput;

    public override void Init(Army? army, IFormationLeader? _formationLeader, BattleZone? _battleZone)
    {
        base.Init(army, _formationLeader, _battleZone);
        isPlayerControllable = true;
    }

    public override void OnEachUpdate()
    {
        if (lockInput || HP <= 0f || !isPlayerControllable)
            return;
        Vector3 d = Vector3.Zero;
        if (!isAttackAnimationActive && joystick is { isDragging: true } stick)
            d = KeepOnGround(new Vector3(-stick.horizontal, 0f, -stick.vertical));
        characterController?.SimpleMove(d * moveSpeed);
        float squared = d.LengthSquared();
        if (squared < 1e-5f * 1e-5f)
        {
            IdleAnimation();
            return;
        }
        transform.rotation = MathEx.RotateTowards(transform.rotation, MathEx.LookRotation(d, Vector3.UnitY), rotationSpeed * Time.deltaTime);
        if (squared >= walkToRunMagnitude)
            RunAnimation();
        else
            WalkAnimation();
    }

    // The level's walkable area is its ground: the stick slides the king along its edge instead of off it.
    private Vector3 KeepOnGround(Vector3 d)
    {
        if (world.navigation.grid is not { } grid || d.LengthSquared() == 0f)
            return d;
        Vector3 at = transform.position;
        float ahead = moveSpeed * MathF.Max(Time.deltaTime, 1f / 60f) + grid.cellSize;
        if (!grid.InGrid(at) || grid.InGrid(at + d * ahead))
            return d;
        var alongX = new Vector3(d.X, 0f, 0f);
        if (grid.InGrid(at + alongX * ahead))
            return alongX;
        var alongZ = new Vector3(0f, 0f, d.Z);
        return grid.InGrid(at + alongZ * ahead) ? alongZ : Vector3.Zero;
    }

    /// <summary>The king's gate opening, then, where the gate has a wait point, a walk there and a lock until a zone is cleared.</summary>
    protected override bool TryToOpenTheGate(BattleZoneGate gate)
    {
        bool opened = base.TryToOpenTheGate(gate);
        if (gate.kingWaitPoint is not null)
        {
            lockInput = true;
            world.tweens.Move(transform, gate.kingWaitPoint.position, 1f).SetEase(Ease.OutSine);
        }
        return opened;
    }

    protected override void OnBattleZoneAllEnemiesDestroyed(BattleZone battleZone)
    {
        base.OnBattleZoneAllEnemiesDestroyed(battleZone);
        lockInput = false;
    }

    public bool IsJoystickActive() => joystick?.isDragging ?? false;

    public bool AutoModeOn()
    {
        isPlayerControllable = false;
        return true;
    }

    public bool AutoModeOff()
    {
        isPlayerControllable = true;
        return true;
    }

    public void SetPlayerControllable(bool _isPlayerControllable) => isPlayerControllable = _isPlayerControllable;

    /// <summary>Whether the stick steers the king now (controllable and not locked at a gate).</summary>
    public bool IsSteeredByStick() => isPlayerControllable && !lockInput;
}
