using System.Reflection;

namespace Kingsmarch.Game;

/// <summary>The game's assembly, so hosts can let content name the game's component types.</summary>
public static class GameAssembly
{
    public static Assembly assembly => typeof(GameAssembly).Assembly;
}
