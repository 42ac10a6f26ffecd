namespace Kingsmarch.Game;

/// <summary>A soldier for boss templates: it fights as every soldier does; its template makes it a boss.</summary>
public sealed class NPCBoss : NPCUnit
{
}
