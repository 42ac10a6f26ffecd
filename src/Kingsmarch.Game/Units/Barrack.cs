namespace Kingsmarch.Game;

/// <summary>An army's barrack: a unit with nothing added. Armies find their barrack by it; production zones mourn it.</summary>
public sealed class Barrack : Unit
{
}
