using Kingsmarch.Engine;

namespace Kingsmarch.Game;

/// <summary>
/// The blood splats a level has laid, oldest first, at most <see cref="Limit"/>: one more fades the oldest out
/// and hands it back to its pool, so a long battle leaves a bounded number of sprites to draw and never copies
/// more splats than that.
/// </summary>
/// <remarks>The shipped levels lay far fewer, so they keep every splat for the level as before.</remarks>
internal sealed class SplatTrail
{
    public const int Limit = 512;

    /// <summary>How long the oldest splat takes to shrink away before it is handed back.</summary>
    public const float FadeSeconds = 0.5f;

    private readonly GameObject?[] laid = new GameObject?[Limit];
    private int oldest, count;

    public int laidCount => count;

    /// <summary>Forgets every splat (a new level: the old level's are handed back with it).</summary>
    public void Clear()
    {
        Array.Clear(laid);
        oldest = count = 0;
    }

    /// <summary>Keeps <paramref name="splat"/>; past the limit the oldest starts to fade and is handed back when it has.</summary>
    public void Lay(GameObject splat)
    {
        if (count < Limit)
        {
            laid[(oldest + count++) % Limit] = splat;
            return;
        }
        GameObject? gone = laid[oldest];
        laid[oldest] = splat;
        oldest = (oldest + 1) % Limit;
        if (gone is null || gone == splat || !EngineObject.IsAlive(gone) || !gone.activeSelf)
            return;
        ScaleEaser fade = gone.GetComponent<ScaleEaser>() ?? gone.AddComponent<ScaleEaser>();
        fade.Play(System.Numerics.Vector3.Zero, FadeSeconds);
        ObjectPoolManager.Unspawn(gone, FadeSeconds);
    }
}
