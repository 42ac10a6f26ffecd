using System.Reflection;

namespace Kingsmarch.Engine;

/// <summary>The component types content files may name, looked up by class name.</summary>
public sealed class ComponentTypes
{
    private readonly Dictionary<string, List<Type>> byName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Type> hooks = new(StringComparer.Ordinal);

    public ComponentTypes(IEnumerable<Assembly> assemblies)
    {
        Add(typeof(Component).Assembly);
        foreach (Assembly a in assemblies)
        {
            if (a != typeof(Component).Assembly)
                Add(a);
        }
    }

    private void Add(Assembly assembly)
    {
        foreach (Type t in assembly.GetTypes())
        {
            if (typeof(StateMachineBehaviour).IsAssignableFrom(t) && !t.IsAbstract && t.GetConstructor(Type.EmptyTypes) is not null)
            {
                hooks[t.Name] = t;
                continue;
            }
            if (!typeof(Component).IsAssignableFrom(t) || t.IsAbstract || t == typeof(Transform) || t.ContainsGenericParameters)
                continue;
            if (t.GetConstructor(Type.EmptyTypes) is null)
                continue;
            if (!byName.TryGetValue(t.Name, out List<Type>? list))
                byName[t.Name] = list = new List<Type>(1);
            if (!list.Contains(t))
                list.Add(t);
            byName.TryAdd(t.FullName!, [t]);
        }
    }

    /// <summary>Adds the component types of another assembly (tests add their own fixtures).</summary>
    public void Register(Assembly assembly) => Add(assembly);

    /// <summary>Finds a state-hook type (a <see cref="StateMachineBehaviour"/>) by class name.</summary>
    public bool TryFindHook(string name, out Type type) => hooks.TryGetValue(name, out type!);

    /// <summary>Finds a type by class name (or full name); <paramref name="problem"/> says why not when it fails.</summary>
    public bool TryFind(string name, out Type type, out string problem)
    {
        type = typeof(Component);
        problem = "";
        if (!byName.TryGetValue(name, out List<Type>? list))
        {
            problem = $"unknown component type '{name}'";
            return false;
        }
        if (list.Count > 1)
        {
            problem = $"component type '{name}' is ambiguous ({string.Join(", ", list.Select(t => t.FullName))}); use the full name";
            return false;
        }
        type = list[0];
        return true;
    }
}
