namespace Kingsmarch.Game;

/// <summary>A shot that flies straight along its forward direction.</summary>
public sealed class Bullet : Ammo
{
}
