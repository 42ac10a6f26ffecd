using System.Reflection;

namespace Kingsmarch.Game;

/// <summary>The game's assembly, so hosts can let content name the game's component types.</summary>
public static class GameAssembly
{
    public static Assembly assembly => typeof(GameAssembly).Assembly;

    /// <summary>The game's version as the build gives it ("0.9.0"), without the source revision a build may add.</summary>
    public static string version =>
        assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0]
        ?? assembly.GetName().Version?.ToString(3) ?? "0.0.0";
}
