using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Kingsmarch.Engine;

/// <summary>Binds the task leaves of a script to methods of an object's components, by name, once per tree.</summary>
/// <remarks>Calls are compiled once per method and argument list and shared by every tree, so ticks are plain delegate calls.</remarks>
internal static class TaskBinder
{
    private static readonly ConcurrentDictionary<(MethodInfo, string), Delegate> compiled = new();

    public static TreeNode Build(BehaviourTreeScript script, BehaviourTreeScript.Node node, GameObject owner)
    {
        TreeNode result;
        switch (node.kind)
        {
            case "sequence": result = new OrderedNode { stopOn = BTStatus.Failure }; break;
            case "selector": result = new OrderedNode { stopOn = BTStatus.Success }; break;
            case "parallel": result = new ParallelNode(); break;
            case "inverter": result = new InverterNode(); break;
            case "succeeder": result = new SucceederNode(); break;
            case "repeat": result = new RepeatNode(); break;
            case "repeat_until_failure": result = new RepeatNode { untilFailure = true }; break;
            case "wait": result = new WaitNode { seconds = (float)node.args[0] }; break;
            default: result = BindTask(script, node, owner); break;
        }
        result.line = node.line;
        result.label = labels.GetOrAdd(node, static n => n.kind == "task" ? Label(n) : n.kind == "wait" ? $"wait {n.args[0]}" : n.kind);
        if (result is CompositeNode composite)
        {
            var children = new TreeNode[node.children.Count];
            for (int i = 0; i < children.Length; i++)
                children[i] = Build(script, node.children[i], owner);
            composite.children = children;
        }
        return result;
    }

    // A script is parsed once and bound to every copy of a unit: what a leaf binds to on a component type, and
    // the labels, are worked out once per script node (nodes are compared by identity).
    private static readonly ConcurrentDictionary<BehaviourTreeScript.Node, ConcurrentDictionary<Type, Delegate?>> leafBindings =
        new(ReferenceEqualityComparer.Instance);

    private static readonly ConcurrentDictionary<BehaviourTreeScript.Node, string> labels = new(ReferenceEqualityComparer.Instance);

    private static string Label(BehaviourTreeScript.Node node) =>
        node.args.Length == 0 ? node.name : $"{node.name}({string.Join(", ", node.args.Select(a => a is string s ? $"\"{s}\"" : Convert.ToString(a, System.Globalization.CultureInfo.InvariantCulture)))})";

    private static TreeNode BindTask(BehaviourTreeScript script, BehaviourTreeScript.Node node, GameObject owner)
    {
        ConcurrentDictionary<Type, Delegate?> byType = leafBindings.GetOrAdd(node, static _ => new ConcurrentDictionary<Type, Delegate?>());
        for (int i = 0; i < owner.componentCount; i++)
        {
            Component c = owner.GetComponentAt(i);
            Delegate? open = byType.GetOrAdd(c.GetType(), static (t, n) => Find(n, t), node);
            if (open is Func<object, bool> f)
                return new CheckNode { call = () => f(c) };
            if (open is Func<object, BTStatus> g)
                return new ActionNode { call = () => g(c) };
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
