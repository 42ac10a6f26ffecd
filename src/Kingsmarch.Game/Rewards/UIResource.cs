using System.Collections;
using System.Globalization;
using System.Numerics;
using Kingsmarch.Engine;

namespace Kingsmarch.Game;

/// <summary>
/// An animated resource counter: a gain sends a burst of icons from a widget to the counter's icon, and each
/// icon that arrives adds its share to the number shown.
/// </summary>
/// <remarks>Icons are widgets: they fly in the counter icon's own rectangle space, in reference units.</remarks>
public class UIResource : Behaviour
{
    public GameObject? referenceIcon;
    public GameObject? target;
    public float spawnParticleRadius = 60f;
    public float particleExpandTime = 0.3f;
    public Ease particleExpendAnim = Ease.OutCubic;
    public float particleMoveTargetTime = 0.6f;
    public UIText? amountText;
    public AudioClip? gainSound;
    public AudioClip? popSound;
    [ContentRange(0, 10)]
    public float delayBetweenSpawns = 0.05f;

    private int totalParticleCount;
    protected int activeParticleCount;
    private int gainPerParticle;
    protected int amountGained;

    /// <summary>The number shown.</summary>
    [RuntimeState] public int currentAmount;

    /// <summary>The number shown before the current gain.</summary>
    [RuntimeState] public int lastAmount;

    /// <summary>Icons still on their way.</summary>
    public int GetActiveParticleCount() => activeParticleCount;

    /// <summary>How many icons a gain of <paramref name="amount"/> sends: one per unit up to 10, then 10 plus the digits.</summary>
    internal static int IconCount(int amount) => amount <= 10 ? Math.Max(amount, 0) : (int)Math.Ceiling(Math.Log10(amount)) + 10;

    protected void _Gain(int amount, UIRect spawnPosition)
    {
        if (!gameObject.activeInHierarchy || amount <= 0)
            return;
        amountGained = amount;
        int n = IconCount(amount);
        totalParticleCount = n;
        for (int i = 0; i < n; i++)
            StartRoutine(Spawn(delayBetweenSpawns * i, spawnPosition));
        activeParticleCount = n;
        gainPerParticle = amount / n;
    }

    private IEnumerator Spawn(float delay, UIRect from)
    {
        yield return Wait.Seconds(delay);
        if (referenceIcon is null || target is null || ObjectPoolManager.Spawn(referenceIcon) is not { } icon)
            yield break;
        icon.SetActive(true);
        icon.transform.SetParent(target.transform, worldPositionStays: true);
        icon.transform.localScale = Vector3.One;
        UIRect? rect = icon.GetComponent<UIRect>();
        if (rect is null)
            yield break;
        rect.anchorMin = rect.anchorMax = new Vector2(0.5f, 0.5f);
        Vector2 start = OffsetFromTarget(from);
        rect.anchoredPosition = start;
        Vector2 scatter = start + new Vector2(world.random.Range(-spawnParticleRadius, spawnParticleRadius), world.random.Range(-spawnParticleRadius, spawnParticleRadius));
        world.tweens.Value(icon, new Vector3(start, 0f), new Vector3(scatter, 0f), particleExpandTime)
            .SetEase(particleExpendAnim)
            .SetUnscaled()
            .OnUpdate((Vector3 p) => rect.anchoredPosition = new Vector2(p.X, p.Y))
            .OnComplete(() => MoveParticleToTarget(icon));
        if (popSound is not null)
            AudioManager.PlaySound(popSound, 0f);
    }

    // Where a widget's centre is, seen from the centre of the counter's icon, in reference units.
    private Vector2 OffsetFromTarget(UIRect from)
    {
        if (target?.GetComponent<UIRect>() is not { } to)
            return Vector2.Zero;
        float scale = target.GetComponentInParent<Canvas>()?.scaleFactor ?? 1f;
        return (from.GetScreenRect().center - to.GetScreenRect().center) / MathF.Max(scale, 1e-3f);
    }

    private void MoveParticleToTarget(object param)
    {
        if (param is not GameObject icon || target is null || icon.GetComponent<UIRect>() is not { } rect)
            return;
        icon.transform.SetParent(target.transform, worldPositionStays: true);
        Vector2 from = rect.anchoredPosition;
        world.tweens.Value(icon, new Vector3(from, 0f), Vector3.Zero, particleMoveTargetTime)
            .SetUnscaled()
            .OnUpdate((Vector3 p) => rect.anchoredPosition = new Vector2(p.X, p.Y))
            .OnComplete(() => GainEffect(icon));
    }

    /// <summary>An icon arrived: it goes back to the pool and its share is added to the number.</summary>
    protected virtual void GainEffect(object param)
    {
        if (param is GameObject icon)
            ObjectPoolManager.Unspawn(icon);
        if (gainSound is not null)
            AudioManager.PlaySound(gainSound, 0f);
        currentAmount += gainPerParticle;
        activeParticleCount--;
        ShowAmount();
    }

    protected void ShowAmount()
    {
        if (amountText is not null)
            amountText.text = currentAmount.ToString("N0", CultureInfo.InvariantCulture);
    }
}
