using System.Collections;
using Kingsmarch.Engine;

namespace Kingsmarch.Game;

/// <summary>Value animations for the leaderboard: a component runs at most one; starting another stops the first without its completion.</summary>
public static class TwAnimation
{
    /// <summary>After <paramref name="delay"/> game seconds, feeds <paramref name="updateValue"/> from <paramref name="from"/> to <paramref name="to"/> over <paramref name="duration"/>, then <paramref name="onComplete"/>.</summary>
    public static void Value(Behaviour owner, float from, float to, Action<float> updateValue, float duration, float delay = 0f, Action? onComplete = null)
    {
        // The running animations are the owner's world's.
        Dictionary<Behaviour, Routine> running = WorldState.Of(owner.world).valueAnimations;
        if (running.TryGetValue(owner, out Routine? current))
            owner.StopRoutine(current);
        ForgetDestroyedOwners(WorldState.Of(owner.world));
        running[owner] = owner.StartRoutine(Run(owner, from, to, updateValue, duration, delay, onComplete));
    }

    // A scene reload destroys owners mid-animation; their entries go with them.
    private static void ForgetDestroyedOwners(WorldState state)
    {
        foreach (Behaviour b in state.valueAnimations.Keys)
        {
            if (b.isDestroyed)
                state.finishedOwners.Add(b);
        }
        foreach (Behaviour b in state.finishedOwners)
            state.valueAnimations.Remove(b);
        state.finishedOwners.Clear();
    }

    private static IEnumerator Run(Behaviour owner, float from, float to, Action<float> updateValue, float duration, float delay, Action? onComplete)
    {
        if (delay > 0f)
            yield return Wait.Seconds(delay);
        float elapsed = 0f;
        while (elapsed < duration)
        {
            updateValue(from + (to - from) * elapsed / duration);
            yield return null;
            elapsed += Time.deltaTime;
        }
        updateValue(to);
        WorldState.Of(owner.world).valueAnimations.Remove(owner);
        onComplete?.Invoke();
    }
}
