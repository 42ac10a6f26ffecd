using Kingsmarch.Engine;

namespace Kingsmarch.Game;

/// <summary>
/// What the game keeps for a world outside its scene: the query buffers its hot paths reuse, the leaderboard's
/// running value animations, one-time flags and the content problem met. It lives in the world's services, so
/// two worlds in one process never share any of it, and it goes with its world.
/// </summary>
internal sealed class WorldState
{
    public static WorldState Of(World world) =>
        world.services.GetOrAdd(world, static _ => new WorldState());

    /// <summary>The current world's, or null when no world is current on this thread.</summary>
    public static WorldState? Current => World.current is { } world ? Of(world) : null;

    // Shots scan one at a time, in the physics step: their sphere queries, the bodies they meet, the bodies
    // near a ray. Melee blows and hazards have their own, as they run in other phases.
    public readonly Collider[] shotColliders = new Collider[256];
    public readonly Unit[] shotBodies = new Unit[256];
    public readonly Unit[] bodiesNearRay = new Unit[512];
    public readonly Collider[] meleeColliders = new Collider[64];
    public readonly Unit[] hazardNear = new Unit[256];

    /// <summary>The leaderboard's value animations: one per owner at a time.</summary>
    public readonly Dictionary<Behaviour, Routine> valueAnimations = new();
    public readonly List<Behaviour> finishedOwners = new();

    /// <summary>The gates' multiply and divide have run once on nothing (compiled before the first gate).</summary>
    public bool gatesWarmedUp;

    /// <summary>The first content problem met since the scene was last built.</summary>
    public string? contentError;

    /// <summary>
    /// Lets go of what the last queries found: the buffers outlive a level in their world, and one unit left in
    /// them holds its whole level in memory (the soak saw a finished level kept for a lap).
    /// </summary>
    public void ForgetFound()
    {
        Array.Clear(shotColliders);
        Array.Clear(shotBodies);
        Array.Clear(bodiesNearRay);
        Array.Clear(meleeColliders);
        Array.Clear(hazardNear);
    }
}
