using System.Reflection;
using System.Runtime.CompilerServices;

namespace Kingsmarch.Game.Tests.Services;

/// <summary>
/// The game and the tools that play it keep no state of their own outside a world: two worlds in one process must
/// not share a buffer, a flag or an error. Read-only tables of constants are fine; anything that can change belongs
/// to the world.
/// </summary>
public sealed class NoProcessStateTests
{
    private static readonly Type[] MutableCollections = [typeof(List<>), typeof(Dictionary<,>), typeof(HashSet<>), typeof(Queue<>), typeof(Stack<>)];

    public static TheoryData<string> Assemblies => new() { "Kingsmarch.Game", "Kingsmarch.Automation" };

    [Theory]
    [MemberData(nameof(Assemblies))]
    public void No_type_has_a_static_field_that_can_change(string assemblyName)
    {
        Assembly assembly = assemblyName == GameAssembly.assembly.GetName().Name ? GameAssembly.assembly : typeof(Automation.Autopilot).Assembly;
        Assert.Equal(assemblyName, assembly.GetName().Name);
        var found = new List<string>();
        foreach (Type type in assembly.GetTypes())
        {
            foreach (FieldInfo f in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsLiteral)
                    continue;
                // Compiler-made fields of lambdas' caches and the like hold no state of the game.
                if (type.IsDefined(typeof(CompilerGeneratedAttribute)) && !f.Name.Contains("BackingField", StringComparison.Ordinal))
                    continue;
                bool collection = f.FieldType.IsGenericType && MutableCollections.Contains(f.FieldType.GetGenericTypeDefinition());
                // An array of names or numbers is a table; an array of objects is a buffer something fills.
                bool buffer = f.FieldType.IsArray && f.FieldType.GetElementType() is { } e && !(e.IsValueType || e == typeof(string));
                if (!f.IsInitOnly || f.IsDefined(typeof(ThreadStaticAttribute)) || collection || buffer)
                    found.Add($"{type.FullName}.{f.Name}");
            }
        }
        Assert.True(found.Count == 0, "static state outside the world: " + string.Join(", ", found));
    }
}
