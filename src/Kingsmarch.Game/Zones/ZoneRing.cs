using Kingsmarch.Engine;

namespace Kingsmarch.Game;

/// <summary>What the timed zones share: a progress ring that empties over the zone's time and a circle that pulses meanwhile.</summary>
internal static class ZoneRing
{
    /// <summary>Runs the ring's "_Arc2" from 360 down to 0 over <paramref name="seconds"/> on its shared material, then <paramref name="done"/>.</summary>
    /// <remarks>The tween belongs to the ring's object, so cancelling that object's tweens stops the count.</remarks>
    public static Tween Empty(Tweener tweens, MeshRenderer ring, float seconds, Action done)
    {
        Material? material = ring.sharedMaterial;
        material?.SetFloat(Material.ArcProperty, 360f);
        return tweens.Value(ring.gameObject, 360f, 0f, seconds)
            .OnUpdate((float arc) => material?.SetFloat(Material.ArcProperty, arc))
            .OnComplete(done);
    }

    /// <summary>Tints the circle from one colour to the other and back every second, until its tweens are cancelled.</summary>
    public static Tween Pulse(Tweener tweens, GameObject circle, Color from, Color to) =>
        tweens.ColorTo(circle, to, 0.5f)
            .From(from)
            .SetEase(Ease.InOutSine)
            .SetLoops(-1, LoopMode.PingPong);
}
