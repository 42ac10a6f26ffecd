using Kingsmarch.Engine;

namespace Kingsmarch.Game;

/// <summary>Tags an object with a pool id (nothing in the pool sets or reads it).</summary>
public sealed class OPMID : Component
{
    public int ID = -1;

    public void SetID(int id) => ID = id;

    public int GetID() => ID;
}
