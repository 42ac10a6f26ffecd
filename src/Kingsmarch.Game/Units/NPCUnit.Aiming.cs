using System.Numerics;
using Kingsmarch.Engine;

namespace Kingsmarch.Game;

// Turning to face the target at the attack rotation speed, ending exactly on it and upright.
public partial class NPCUnit
{
    private const float CloseEnoughToFace = 0.2f;

    public BTStatus AimAt_Target()
    {
        if (targetEnemy is null || targetEnemy.HP <= 0f)
            return BTStatus.Success;
        Vector3 d = targetEnemy.transform.position - transform.position;
        float dist = d.Length();
        Transform pivot = barrel ?? transform;
        if (dist <= CloseEnoughToFace)
            return BTStatus.Success;
        Vector3 u = d / dist;
        BTTask.current?.SetDebugInfo("angle={0}", MathEx.Angle(transform.forward, u));

        float side = Side(u, pivot.forward);
        pivot.rotation = MathEx.AngleAxis(attackRotationSpeed * Time.deltaTime * side, Vector3.UnitY) * pivot.rotation;
        bool passed = side * Side(u, pivot.forward) < 0.01f;
        if (passed)
            pivot.rotation = MathEx.FromToRotation(pivot.forward, u) * pivot.rotation;
        pivot.rotation = MathEx.FromToRotation(pivot.up, Vector3.UnitY) * pivot.rotation;
        return passed ? BTStatus.Success : BTStatus.Running;
    }

    // +1 when the target direction lies to the right of (or on) the forward direction, seen from above.
    private static float Side(Vector3 u, Vector3 f) => u.X * f.Z - u.Z * f.X >= 0f ? 1f : -1f;
}
