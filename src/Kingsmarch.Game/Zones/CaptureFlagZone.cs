using System.Collections;
using Kingsmarch.Engine;

namespace Kingsmarch.Game;

/// <summary>
/// The zone before the enemy castle that wins the level: a king who stays in it for the capture time takes the
/// castle. The level is completed at once, the enemy flag falls, the player's flag rises, confetti bursts, the
/// doors open and the player's king walks in. Leaving early cancels the capture.
/// </summary>
public sealed class CaptureFlagZone : Behaviour
{
    public GameObject? oldFlag;
    public Animator? oldFlagAnimator;
    public GameObject? newFlag;
    public Animator? newFlagAnimator;
    public List<GameObject> confettiList = new();
    [ContentRange(0, 10)]
    public float confettiDelayBetweenSpawns = 0.5f;

    /// <summary>Light ray turning without end while the zone exists.</summary>
    public GameObject? lightSprite;

    /// <summary>The zone's circle, pulsing during a capture.</summary>
    public GameObject? circleSprite;

    public Color circleColorFrom = Color.white;
    public Color circleColorTo = Color.white;

    /// <summary>The progress ring: "_Arc2" of its shared material is the visible arc in degrees.</summary>
    public MeshRenderer? radialSpriteRenderer;

    [ContentRange(0, 60)]
    public float captureTime = 3f;
    public Transform? backgroundSprite;
    public Transform? fillSprite;
    public AudioClip? captureCompletedSound;

    private bool isCaptured;

    // A capture's ring is running: a second king coming in joins it rather than starting another.
    private bool isCapturing;

    /// <summary>In a level without a reward meter: seconds between the king's arrival and the reload into the next level.</summary>
    internal const float HandOffPause = 1.5f;

    /// <summary>The enemy flag up, the ring hidden, the confetti off, the light turning.</summary>
    public void Init()
    {
        oldFlag?.SetActive(true);
        newFlag?.SetActive(false);
        isCaptured = false;
        isCapturing = false;
        if (lightSprite is not null)
        {
            world.tweens.CancelAll(lightSprite);
            world.tweens.RotateAround(lightSprite.transform, System.Numerics.Vector3.UnitY, 360f, 1f).SetLoops(-1);
        }
        backgroundSprite?.gameObject.SetActive(false);
        fillSprite?.gameObject.SetActive(false);
        foreach (GameObject confetti in confettiList)
            confetti?.SetActive(false);
    }

    /// <summary>
    /// Any king starts the capture: the ring empties over <see cref="captureTime"/> and the circle pulses. Once
    /// the castle is taken a new entry does nothing, so a level is never completed twice.
    /// </summary>
    public bool StartToCapture(King capturedByKing)
    {
        if (isCaptured || isCapturing)
            return true;
        isCapturing = true;
        backgroundSprite?.gameObject.SetActive(true);
        fillSprite?.gameObject.SetActive(true);
        if (radialSpriteRenderer is not null)
            ZoneRing.Empty(world.tweens, radialSpriteRenderer, captureTime, CaptureCompleted);
        else
            world.tweens.DelayedCall(gameObject, captureTime, CaptureCompleted);
        if (circleSprite is not null)
            ZoneRing.Pulse(world.tweens, circleSprite, circleColorFrom, circleColorTo);
        return true;
    }

    /// <summary>The king left: the progress is lost and the circle fades back to its rest colour.</summary>
    public void CancelCapture(King leavingKing)
    {
        // After the capture the pulse goes on and nothing is left to cancel.
        if (isCaptured)
            return;
        isCapturing = false;
        world.tweens.CancelAll(radialSpriteRenderer?.gameObject ?? gameObject);
        backgroundSprite?.gameObject.SetActive(false);
        fillSprite?.gameObject.SetActive(false);
        if (circleSprite is not null)
        {
            world.tweens.CancelAll(circleSprite);
            world.tweens.ColorTo(circleSprite, circleColorFrom, 0.2f);
        }
    }

    private void CaptureCompleted()
    {
        if (isCaptured)
            return;
        isCapturing = false;
        backgroundSprite?.gameObject.SetActive(false);
        fillSprite?.gameObject.SetActive(false);
        HapticManager.Soft();
        isCaptured = true;
        HapticManager.Success();
        UIHome.ActivatePauseButton(false);
        LevelContext context = LevelContext.Of(world);
        PlayFlow.Of(world).Complete();
        if (context.playerKing is { } king)
        {
            king.EnableAI(false);
            king.IdleAnimation();
            king.SetPlayerControllable(false);
        }
        oldFlagAnimator?.SetTrigger("fall");
        // The victory walk outlives the zone: the level runs it (the zone itself, tried alone without a level).
        IEnumerator walk = PlayFlow.VictoryWalk(world, this, 1f);
        if (context.level is { } level)
            level.StartRoutine(walk);
        else
            StartRoutine(walk);
        if (captureCompletedSound is not null)
            AudioManager.PlaySound(captureCompletedSound, 0f);
    }

    /// <summary>The player's flag goes up over the castle (the victory walk's first step).</summary>
    internal void RaiseNewFlag()
    {
        newFlag?.SetActive(true);
        newFlagAnimator?.SetTrigger("deploy");
    }
}
