using Kingsmarch.Engine;

namespace Kingsmarch.Game;

/// <summary>Hands a soldier the formation slot it keeps.</summary>
public interface IFormationLeader
{
    /// <summary>A slot no other soldier holds, now marked taken; null when every slot is taken.</summary>
    Transform? GetNewFollowTarget(NPCUnit npcUnit);

    /// <summary>Closes the formation up after deaths: the soldiers it leads take its first slots again, keeping their order in it.</summary>
    void CloseUp();
}
