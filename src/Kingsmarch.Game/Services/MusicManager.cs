/*
 * Swaps two looping roles between a gameplay source and a level-complete source, driven by the
 * level events it subscribes to while enabled. Each handler first fades one source out, then
 * brings the other in. Fades and delayed starts are tweens tied to the source's game object, so a
 * new request cancels that source's pending ones first. The two sources therefore need separate
 * game objects, or starting one would cancel the other's fade-out.
 */
using Kingsmarch.Engine;

namespace Kingsmarch.Game;

/// <summary>Gameplay music from each level start; level-complete music from 3 s after each win; fades of 1 s between them.</summary>
public sealed class MusicManager : Manager<MusicManager>
{
    public AudioSource? levelCompleteMusic;
    public AudioSource? gameplayMusic;

    protected override void OnEnable()
    {
        GameController.OnLevelStarted += OnLevelStarted;
        GameController.OnLevelCompleted += OnLevelCompleted;
    }

    protected override void OnDisable()
    {
        GameController.OnLevelStarted -= OnLevelStarted;
        GameController.OnLevelCompleted -= OnLevelCompleted;
    }

    /// <summary>
    /// Stopping the level-complete source also cancels its delayed start, so a level begun within 3
    /// s of a win never gets the win music.
    /// </summary>
    private void OnLevelStarted(int startedlevelid)
    {
        StopLevelCompleteMusic(1f);
        PlayGameplayMusic(1f, 0f, 1f);
    }

    /// <summary>
    /// Both delays are 3 s and both fades 1 s, so the tracks cross-fade from second 3 to second 4;
    /// change them together.
    /// </summary>
    private void OnLevelCompleted(int completedlevelid)
    {
        StopGameplayMusic(1f, 3f);
        PlayLevelCompleteMusic(1f, 1f, 3f);
    }

    private static bool Missing(AudioSource? source) => source is null || source.isDestroyed;

    private static void StopNow(AudioSource source)
    {
        source.Stop();
        source.volume = 0f;
    }

    private void FadeVolume(AudioSource source, float from, float to, float fade, float delay, Action? then)
    {
        Tween t = world.tweens.Value(source.gameObject, from, to, fade).SetDelay(delay).OnUpdate((float v) => source.volume = v);
        if (then is not null)
            t.OnComplete(then);
    }

    private void PlayGameplayMusic(float fadeDuration, float offset, float maxVolume)
    {
        AudioSource? source = gameplayMusic;
        if (Missing(source))
            return;
        if (fadeDuration != 0f)
            world.tweens.CancelAll(source!.gameObject);
        source!.time = offset;
        if (fadeDuration == 0f)
        {
            source.Play();
            source.volume = maxVolume;
            return;
        }
        // Silenced before it plays, so nothing is heard at the old volume before the fade's first
        // update.
        source.volume = 0f;
        source.Play();
        FadeVolume(source, 0f, maxVolume, fadeDuration, 0f, null);
    }

    private void StopGameplayMusic(float fadeDuration, float delay) => FadeOutAndStop(gameplayMusic, fadeDuration, delay);

    private void PlayLevelCompleteMusic(float fadeDuration, float maxVolume, float delay)
    {
        AudioSource? source = levelCompleteMusic;
        if (Missing(source))
            return;
        if (fadeDuration == 0f)
        {
            source!.Play();
            source.volume = maxVolume;
            return;
        }
        world.tweens.CancelAll(source!.gameObject);
        // Volume and playback are left alone until the delay ends.
        world.tweens.DelayedCall(source.gameObject, delay, () =>
        {
            source.volume = 0f;
            source.Play();
            FadeVolume(source, 0f, maxVolume, fadeDuration, 0f, null);
        });
    }

    private void StopLevelCompleteMusic(float fadeDuration) => FadeOutAndStop(levelCompleteMusic, fadeDuration, 0f);

    /// <summary>Without a fade: stop at once, volume 0 (no delay). Otherwise: after the delay, fade from the volume now to 0, then stop.</summary>
    private void FadeOutAndStop(AudioSource? source, float fadeDuration, float delay)
    {
        if (Missing(source))
            return;
        if (fadeDuration == 0f)
        {
            StopNow(source!);
            return;
        }
        world.tweens.CancelAll(source!.gameObject);
        // The starting volume is read here, before the delay: a fade-in cut off at 0.4 later fades
        // from 0.4, without a jump to 1.
        FadeVolume(source, source.volume, 0f, fadeDuration, delay, source.Stop);
    }
}
