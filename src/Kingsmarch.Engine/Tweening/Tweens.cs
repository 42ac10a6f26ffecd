/*
 * Forwards each call to the tweener of the current world, so game code can start, query and cancel
 * tweens without holding a reference to it. Argument checks, ids and the running list all live in
 * that tweener, and nothing is stored here.
 */
using System.Numerics;

namespace Kingsmarch.Engine;

/// <summary>The current world's tween library.</summary>
public static class Tweens
{
    /// <summary>
    /// Read again on every call, so the world current at that moment gets the tween. Each tweener
    /// counts its own ids from 1, so pass an id back only while the world that issued it is
    /// current: elsewhere the same number can name another tween.
    /// </summary>
    private static Tweener Lib => World.CurrentOrThrow.tweens;

    public static Tween Move(Transform t, Vector3 to, float seconds) => Lib.Move(t, to, seconds);

    public static Tween MoveLocal(Transform t, Vector3 to, float seconds) => Lib.MoveLocal(t, to, seconds);

    public static Tween MoveY(Transform t, float y, float seconds) => Lib.MoveY(t, y, seconds);

    public static Tween Scale(Transform t, Vector3 to, float seconds) => Lib.Scale(t, to, seconds);

    public static Tween Rotate(Transform t, Quaternion to, float seconds) => Lib.Rotate(t, to, seconds);

    public static Tween RotateAxisTo(Transform t, int eulerAxis, float degrees, float seconds) => Lib.RotateAxisTo(t, eulerAxis, degrees, seconds);

    public static Tween RotateAround(Transform t, Vector3 localAxis, float degrees, float seconds) => Lib.RotateAround(t, localAxis, degrees, seconds);

    public static Tween ColorTo(GameObject target, Color to, float seconds) => Lib.ColorTo(target, to, seconds);

    public static Tween Value(GameObject? owner, float from, float to, float seconds) => Lib.Value(owner, from, to, seconds);

    public static Tween Value(GameObject? owner, Vector3 from, Vector3 to, float seconds) => Lib.Value(owner, from, to, seconds);

    public static Tween Value(GameObject? owner, Color from, Color to, float seconds) => Lib.Value(owner, from, to, seconds);

    public static Tween MoveSpline(Transform t, Spline path, float seconds) => Lib.MoveSpline(t, path, seconds);

    /// <summary>
    /// Once the owner is destroyed, the call is dropped without running.
    /// </summary>
    public static Tween DelayedCall(GameObject? owner, float seconds, Action action) => Lib.DelayedCall(owner, seconds, action);

    /// <summary>
    /// Without complete, the target stays where the last update left it and onComplete does not
    /// run.
    /// </summary>
    public static bool Cancel(int id, bool complete = false) => Lib.Cancel(id, complete);

    public static int CancelAll(GameObject target, bool complete = false) => Lib.CancelAll(target, complete);

    public static bool IsRunning(int id) => Lib.IsRunning(id);

    public static bool IsTweening(GameObject target) => Lib.IsTweening(target);
}
