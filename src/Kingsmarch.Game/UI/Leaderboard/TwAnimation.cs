using System.Collections;
using Kingsmarch.Engine;

namespace Kingsmarch.Game;

/// <summary>Value animations for the leaderboard: a component runs at most one; starting another stops the first without its completion.</summary>
public static class TwAnimation
{
    private static readonly Dictionary<Behaviour, Routine> Coroutines = new();
    private static readonly List<Behaviour> gone = new();

    /// <summary>After <paramref name="delay"/> game seconds, feeds <paramref name="updateValue"/> from <paramref name="from"/> to <paramref name="to"/> over <paramref name="duration"/>, then <paramref name="onComplete"/>.</summary>
    public static void Value(Behaviour owner, float from, float to, Action<float> updateValue, float duration, float delay = 0f, Action? onComplete = null)
    {
        if (Coroutines.TryGetValue(owner, out Routine? running))
            owner.StopRoutine(running);
        ForgetDestroyedOwners();
        Coroutines[owner] = owner.StartRoutine(Run(owner, from, to, updateValue, duration, delay, onComplete));
    }

    // A scene reload destroys owners mid-animation; their entries go with them.
    private static void ForgetDestroyedOwners()
    {
        foreach (Behaviour b in Coroutines.Keys)
        {
            if (b.isDestroyed)
                gone.Add(b);
        }
        foreach (Behaviour b in gone)
            Coroutines.Remove(b);
        gone.Clear();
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
        Coroutines.Remove(owner);
        onComplete?.Invoke();
    }
}
