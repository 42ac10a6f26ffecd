using System.Collections.Frozen;
using System.Collections.Immutable;
using System.Reflection;
using System.Runtime.CompilerServices;
using Kingsmarch.Engine;
using Kingsmarch.Game;

namespace Kingsmarch.Desktop.Tests.Architecture;

/// <summary>
/// The engine, the game and the tools that play it keep no state of their own outside a world: two worlds in one
/// process must not share a buffer, a flag or an error. A class-wide field is a constant table only when nothing
/// can change it: read-only, and of a type known to be immutable. Anything that can change belongs to the world.
/// </summary>
public sealed class NoProcessStateTests
{
    // Immutable collections: nothing can add to them, so a table of them is a table.
    private static readonly Type[] ImmutableCollections =
    [
        typeof(ImmutableArray<>), typeof(ImmutableList<>), typeof(ImmutableDictionary<,>), typeof(ImmutableHashSet<>),
        typeof(FrozenDictionary<,>), typeof(FrozenSet<>), typeof(ReadOnlyMemory<>),
    ];

    // Library types that change nothing once made, each with the reason it is safe to share.
    private static readonly FrozenDictionary<Type, string> KnownImmutable = new Dictionary<Type, string>
    {
        [typeof(string)] = "strings never change",
        [typeof(Type)] = "a type is the runtime's own description",
        [typeof(MethodInfo)] = "a method's runtime description",
        [typeof(System.Text.RegularExpressions.Regex)] = "a pattern: matching keeps nothing between calls",
        [typeof(System.Text.CompositeFormat)] = "a parsed format string",
        [typeof(System.Globalization.CultureInfo)] = "only the invariant culture is kept, and it is read-only",
        [typeof(System.Text.Json.JsonSerializerOptions)] = "read-only once it has been used (or made read-only)",
    }.ToFrozenDictionary();

    private const string TypeCache = "a cache of what a type's reflection says: the same for every world, and safe between threads";
    private const string IdCounter = "a process-wide id counter, taken with Interlocked: ids only need to differ";

    // The fields that hold something on purpose, each with why no world's state leaks through it.
    private static readonly FrozenDictionary<string, string> Allowed = new Dictionary<string, string>
    {
        ["Kingsmarch.Engine.World.currentWorld"] = "each thread's own current world, for the static facades",
        ["Kingsmarch.Engine.BTTask.view"] = "each thread's view of the task it ticks, pointed at that tree's own leaf while the task runs",
        ["Kingsmarch.Engine.ObjectCloner.sharedMap"] = "each thread's scratch for one copy, emptied when the copy is made",
        ["Kingsmarch.Engine.ObjectCloner.sharedPairs"] = "each thread's scratch for one copy, emptied when the copy is made",
        ["Kingsmarch.Engine.TaskBinder.compiled"] = TypeCache,
        ["Kingsmarch.Engine.TaskBinder.leafBindings"] = TypeCache,
        ["Kingsmarch.Engine.TaskBinder.methodsByType"] = TypeCache,
        ["Kingsmarch.Engine.TreePlan.plans"] = "a tree script's plan, made once from the parsed script and never changed",
        ["Kingsmarch.Engine.ContentFields.cache"] = TypeCache,
        ["Kingsmarch.Engine.ContentFields.plainValueCache"] = TypeCache,
        ["Kingsmarch.Engine.ObjectCloner.plans"] = TypeCache,
        ["Kingsmarch.Engine.ObjectCloner.listCopiers"] = TypeCache,
        ["Kingsmarch.Engine.CallbackMask.cache"] = TypeCache,
        ["Kingsmarch.Engine.WorldServices.next"] = "each service type's slot number, given once: the same in every world",
        ["Kingsmarch.Engine.Material.nextId"] = IdCounter,
        ["Kingsmarch.Engine.Mesh.nextId"] = IdCounter,
        ["Kingsmarch.Engine.Mesh.builtIns"] = "the built-in shapes, made once: a built-in mesh has no vertices of its own to change",
        ["Kingsmarch.Engine.Wait.NextFrame"] = "always null: the yield that waits a frame",
        ["Kingsmarch.Desktop.Rendering.SceneRenderer.ByOrderThenShape"] = "a comparison with no state of its own",
        ["Kingsmarch.Desktop.Rendering.SceneRenderer.ByMeshThenArc"] = "a comparison with no state of its own",
        ["Kingsmarch.Desktop.Platform.RaylibAudioOutput.playing"] = "the mix the sound device's callback plays: the device is the process's one, and its callback carries no pointer of ours",
        ["Kingsmarch.Desktop.Platform.RaylibAudioOutput.fault"] = "a fault met on the sound device's thread, handed to the game's thread to report",
    }.ToFrozenDictionary();

    private static readonly Assembly[] All = [typeof(World).Assembly, GameAssembly.assembly, typeof(Automation.Autopilot).Assembly, typeof(Program).Assembly];

    public static TheoryData<string> Assemblies => new() { "Kingsmarch.Engine", "Kingsmarch.Game", "Kingsmarch.Automation", "Kingsmarch" };

    [Theory]
    [MemberData(nameof(Assemblies))]
    public void No_type_has_a_static_field_that_can_change(string assemblyName)
    {
        Assembly assembly = All.Single(a => a.GetName().Name == assemblyName);
        var found = new List<string>();
        foreach (Type type in assembly.GetTypes())
        {
            foreach (FieldInfo f in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsLiteral || Allowed.ContainsKey($"{type.FullName}.{f.Name}"))
                    continue;
                // Compiler-made caches of lambdas and the like hold no state of the game.
                if (type.IsDefined(typeof(CompilerGeneratedAttribute)) && !f.Name.Contains("BackingField", StringComparison.Ordinal))
                    continue;
                if (!f.IsInitOnly || f.IsDefined(typeof(ThreadStaticAttribute)) || !IsImmutable(f.FieldType, []))
                    found.Add($"{type.FullName}.{f.Name} ({f.FieldType.Name})");
            }
        }
        Assert.True(found.Count == 0, "static state outside the world: " + string.Join(", ", found));
    }

    [Fact]
    public void Every_listed_field_still_exists()
    {
        var fields = All.SelectMany(a => a.GetTypes())
            .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly).Select(f => $"{t.FullName}.{f.Name}"))
            .ToHashSet();
        Assert.Empty(Allowed.Keys.Where(k => !fields.Contains(k)));
    }

    [Theory]
    [InlineData(typeof(int[]), false)]
    [InlineData(typeof(System.Text.StringBuilder), false)]
    [InlineData(typeof(System.Collections.Concurrent.ConcurrentDictionary<string, int>), false)]
    [InlineData(typeof(IList<string>), false)]
    [InlineData(typeof(SortedList<string, int>), false)]
    [InlineData(typeof(IReadOnlyList<int>), false)]
    [InlineData(typeof(ImmutableArray<int>), true)]
    [InlineData(typeof(FrozenDictionary<string, ImmutableArray<string>>), true)]
    [InlineData(typeof(ImmutableArray<System.Text.StringBuilder>), false)]
    [InlineData(typeof(System.Numerics.Vector3), true)]
    [InlineData(typeof(Func<int>), false)]
    public void Only_types_nothing_can_change_count_as_tables(Type type, bool immutable) =>
        Assert.Equal(immutable, IsImmutable(type, []));

    // A type is immutable when nothing reachable from a value of it can change: a known one, an immutable
    // collection of immutable elements, or a value type or sealed class whose own fields are all read-only and
    // immutable. Interfaces, arrays and delegates are never: a caller can cast, write or capture through them.
    private static bool IsImmutable(Type t, HashSet<Type> seen)
    {
        if (t.IsPrimitive || t.IsEnum || t == typeof(decimal) || KnownImmutable.ContainsKey(t))
            return true;
        if (t.IsArray || t.IsInterface || t.IsPointer || typeof(Delegate).IsAssignableFrom(t))
            return false;
        if (t.IsGenericType && ImmutableCollections.Contains(t.GetGenericTypeDefinition()))
            return t.GetGenericArguments().All(a => IsImmutable(a, seen));
        if (!t.IsValueType && !t.IsSealed)
            return false;
        if (!seen.Add(t))
            return true;
        return t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .All(f => (f.IsInitOnly || t.IsValueType) && IsImmutable(f.FieldType, seen));
    }
}
