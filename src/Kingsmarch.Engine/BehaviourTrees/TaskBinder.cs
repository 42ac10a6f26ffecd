using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Kingsmarch.Engine;

/// <summary>Binds the task leaves of a plan to methods of an object's components, by name, once per tree.</summary>
/// <remarks>Calls are compiled once per method and argument list and shared by every tree, so ticks are plain delegate calls on the bound component.</remarks>
internal static class TaskBinder
{
    private static readonly ConcurrentDictionary<(MethodInfo, string), Delegate> compiled = new();

    /// <summary>Binds each task leaf of a plan to the component of <paramref name="owner"/> that has its method, into <paramref name="leaves"/>.</summary>
    public static void Bind(TreePlan plan, GameObject owner, Span<TreeLeaf> leaves)
    {
        for (int i = 0; i < plan.leaves.Length; i++)
            leaves[i] = BindTask(plan.script, plan.leaves[i], owner);
    }

    // A script is parsed once and bound to every copy of a unit: what a leaf binds to on a component type is
    // worked out once per script node (nodes are compared by identity).
    private static readonly ConcurrentDictionary<BehaviourTreeScript.Node, ConcurrentDictionary<Type, Delegate?>> leafBindings =
        new(ReferenceEqualityComparer.Instance);

    /// <summary>How a node reads in <see cref="BehaviourTree.Describe"/>.</summary>
    public static string Label(BehaviourTreeScript.Node node) => node.kind switch
    {
        "task" => node.args.Length == 0 ? node.name
            : $"{node.name}({string.Join(", ", node.args.Select(a => a is string s ? $"\"{s}\"" : Convert.ToString(a, System.Globalization.CultureInfo.InvariantCulture)))})",
        "wait" => $"wait {node.args[0]}",
        _ => node.kind,
    };

    private static TreeLeaf BindTask(BehaviourTreeScript script, BehaviourTreeScript.Node node, GameObject owner)
    {
        ConcurrentDictionary<Type, Delegate?> byType = leafBindings.GetOrAdd(node, static _ => new ConcurrentDictionary<Type, Delegate?>());
        for (int i = 0; i < owner.componentCount; i++)
        {
            Component c = owner.GetComponentAt(i);
            Delegate? open = byType.GetOrAdd(c.GetType(), static (t, n) => Find(n, t), node);
            if (open is Func<object, bool> f)
                return new TreeLeaf { target = c, check = f };
            if (open is Func<object, BTStatus> g)
                return new TreeLeaf { target = c, action = g };
        }
        string shape = node.args.Length == 0 ? "()" : $"({string.Join(", ", node.args.Select(a => a.GetType().Name))})";
        throw new ContentException(script.file, $"line {node.line}",
            $"unknown task '{node.name}{shape}' for '{owner.name}': no component there has a method {node.name}{shape} returning bool or BTStatus");
    }

    // The call a leaf makes on a component of this type, or null when the type has no such task.
    private static Delegate? Find(BehaviourTreeScript.Node node, Type type)
    {
        foreach (MethodInfo m in MethodsOf(type))
        {
            if (m.Name != node.name || !TryArguments(m, node.args, out object[] args))
                continue;
            return compiled.GetOrAdd((m, Key(args)), static (k, a) => Compile(k.Item1, a), args);
        }
        return null;
    }

    // Every copy of a soldier binds the same methods: look each type's methods up once.
    private static readonly ConcurrentDictionary<Type, MethodInfo[]> methodsByType = new();

    private static MethodInfo[] MethodsOf(Type type) =>
        methodsByType.GetOrAdd(type, static t => t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Where(m => m.ReturnType == typeof(bool) || m.ReturnType == typeof(BTStatus)).ToArray());

    private static string Key(object[] args) => string.Join("\u001f", args.Select(a => $"{a.GetType().Name}:{a}"));

    private static bool TryArguments(MethodInfo m, object[] literals, out object[] args)
    {
        ParameterInfo[] ps = m.GetParameters();
        args = new object[literals.Length];
        if (ps.Length != literals.Length)
            return false;
        for (int i = 0; i < ps.Length; i++)
        {
            Type t = ps[i].ParameterType;
            object v = literals[i];
            if (t == v.GetType())
                args[i] = v;
            else if (t == typeof(float) && v is int whole)
                args[i] = (float)whole;
            else
                return false;
        }
        return true;
    }

    private static Delegate Compile(MethodInfo m, object[] args)
    {
        ParameterExpression target = Expression.Parameter(typeof(object), "target");
        ParameterInfo[] ps = m.GetParameters();
        Expression[] values = args.Select((a, i) => (Expression)Expression.Constant(a, ps[i].ParameterType)).ToArray();
        MethodCallExpression call = Expression.Call(Expression.Convert(target, m.DeclaringType!), m, values);
        Type funcType = typeof(Func<,>).MakeGenericType(typeof(object), m.ReturnType);
        return Expression.Lambda(funcType, call, target).Compile();
    }
}
