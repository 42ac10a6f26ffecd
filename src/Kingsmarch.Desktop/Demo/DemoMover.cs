using System.Numerics;
using Kingsmarch.Engine;

namespace Kingsmarch.Desktop.Demo;

/// <summary>Walks the demo's king with the joystick: direction (-H, 0, -V), speed by deflection, turning to face the way he goes.</summary>
public sealed class DemoMover : Behaviour
{
    public Joystick? joystick;
    public float moveSpeed = 5f;
    public float turnDegreesPerSecond = 540f;

    protected override void Update()
    {
        if (joystick is null || !joystick.isDragging)
            return;
        Vector3 d = -(joystick.horizontal * Vector3.UnitX + joystick.vertical * Vector3.UnitZ);
        if (d.LengthSquared() < 1e-6f)
            return;
        transform.position += d * moveSpeed * Time.deltaTime;
        Quaternion facing = MathEx.LookRotation(Vector3.Normalize(d));
        transform.rotation = MathEx.RotateTowards(transform.rotation, facing, turnDegreesPerSecond * Time.deltaTime);
    }
}
