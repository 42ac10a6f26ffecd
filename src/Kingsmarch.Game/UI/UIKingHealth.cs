using Kingsmarch.Engine;

namespace Kingsmarch.Game;

/// <summary>
/// The player king's health on the HUD, so his danger shows before he falls: a bar that follows his health and
/// flashes at every wound (the king flashing with it), and below <see cref="lowHealthRatio"/> a red bar, a red
/// vignette that pulses at the screen's edge and one warning sound.
/// </summary>
public sealed class UIKingHealth : Behaviour
{
    public UISlider? slider;
    public UIImage? fill;

    /// <summary>A full-window image, clear in the middle, shown while the king is in danger.</summary>
    public UIImage? vignette;

    public AudioClip? warningSound;

    /// <summary>What the king's figure wears for the moment of a wound.</summary>
    public Material? flashMaterial;

    public float lowHealthRatio = 1f / 3f;
    public float flashSeconds = 0.12f;
    public Color fillColor = new(0.96f, 0.77f, 0.2f);
    public Color flashColor = Color.white;
    public Color lowColor = new(0.9f, 0.2f, 0.15f);

    /// <summary>The vignette's strongest and weakest opacity, and its pulses per second.</summary>
    public float vignetteMaxAlpha = 0.6f;
    public float vignetteMinAlpha = 0.25f;
    public float vignettePulsesPerSecond = 1.5f;

    private King? king;
    private float lastHP;
    private double flashUntil = double.NegativeInfinity;
    private bool warned;
    private readonly List<Material?> kingMaterials = new();
    private bool kingFlashing;

    /// <summary>Whether the danger warning is showing now.</summary>
    public bool isWarning { get; private set; }

    protected override void OnDisable()
    {
        RestoreKing();
        king = null;
    }

    // After the frame's blows (animation hooks) and shots (fixed steps), so the bar shows this frame's health.
    protected override void LateUpdate()
    {
        King? current = LevelContext.Of(world).playerKing;
        if (current != king)
        {
            RestoreKing();
            king = current;
            lastHP = king?.HP ?? 0f;
            warned = false;
        }
        if (king is null || king.maxHP <= 0f)
        {
            ShowWarning(false);
            return;
        }
        float ratio = Math.Clamp(king.HP / king.maxHP, 0f, 1f);
        if (slider is not null)
            slider.value = ratio;
        double now = world.clock.timeAsDouble;
        if (king.HP < lastHP && !king.IsDead())
            Flash(now);
        // A new life (a level started again) fills the bar and may warn again.
        if (king.HP > lastHP)
            warned = false;
        lastHP = king.HP;

        bool flashing = now < flashUntil;
        if (kingFlashing && !flashing)
            RestoreKing();
        bool danger = ratio < lowHealthRatio && !king.IsDead() && PlayFlow.Of(world)?.state == GameController.PlayState.Playing;
        // Low, the bar stays red through the wounds that keep coming (a flash every blow would leave it white).
        if (fill is not null)
            fill.tint = ratio < lowHealthRatio ? lowColor : flashing ? flashColor : fillColor;
        if (danger && !warned)
        {
            warned = true;
            if (warningSound is not null)
                AudioManager.PlaySound(warningSound, 0f);
            HapticManager.Warning();
        }
        ShowWarning(danger);
        if (danger && vignette is not null)
        {
            float wave = 0.5f + 0.5f * MathF.Sin((float)(now * vignettePulsesPerSecond * 2.0 * Math.PI));
            vignette.tint = vignette.tint with { a = vignetteMinAlpha + (vignetteMaxAlpha - vignetteMinAlpha) * wave };
        }
    }

    private void ShowWarning(bool shown)
    {
        isWarning = shown;
        if (vignette is not null && vignette.gameObject.activeSelf != shown)
            vignette.gameObject.SetActive(shown);
    }

    private void Flash(double now)
    {
        flashUntil = now + flashSeconds;
        if (kingFlashing || flashMaterial is null || king is null)
            return;
        kingMaterials.Clear();
        foreach (IRenderer r in king.renderers)
        {
            kingMaterials.Add(r?.sharedMaterial);
            if (r is not null)
                r.sharedMaterial = flashMaterial;
        }
        kingFlashing = true;
    }

    private void RestoreKing()
    {
        if (!kingFlashing)
            return;
        kingFlashing = false;
        if (king is null)
            return;
        for (int i = 0; i < king.renderers.Count && i < kingMaterials.Count; i++)
        {
            if (king.renderers[i] is { } r)
                r.sharedMaterial = kingMaterials[i];
        }
    }
}
