using Kingsmarch.Engine;

namespace Kingsmarch.Game;

/// <summary>One fight of a level, in play order under the level's battle-zones root.</summary>
/// <remarks>The enemy groups, gates and keys of a zone come with the battle-zone work; the level already walks its zones.</remarks>
public sealed class BattleZone : Behaviour
{
    /// <summary>How many times the level has set the zone up (once per level load).</summary>
    [RuntimeState] public int initCount;

    /// <summary>Sets the zone up when its level starts.</summary>
    public void Init() => initCount++;

    /// <summary>Hands back what the zone still holds when its level is thrown away.</summary>
    public void CleanUp() { }
}
