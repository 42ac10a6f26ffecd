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
        result.label = node.kind == "task" ? Label(node) : node.kind == "wait" ? $"wait {node.args[0]}" : node.kind;
        if (result is CompositeNode composite)
            composite.children = node.children.Select(c => Build(script, c, owner)).ToArray();
        return result;
    }

    private static string Label(BehaviourTreeScript.Node node) =>
        node.args.Length == 0 ? node.name : $"{node.name}({string.Join(", ", node.args.Select(a => a is string s ? $"\"{s}\"" : Convert.ToString(a, System.Globalization.CultureInfo.InvariantCulture)))})";

    private static TreeNode BindTask(BehaviourTreeScript script, BehaviourTreeScript.Node node, GameObject owner)
    {
        for (int i = 0; i < owner.componentCount; i++)
        {
            Component c = owner.GetComponentAt(i);
            foreach (MethodInfo m in c.GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            {
                if (m.Name != node.name || (m.ReturnType != typeof(bool) && m.ReturnType != typeof(BTStatus)))
                    continue;
                if (!TryArguments(m, node.args, out object[] args))
                    continue;
                Delegate open = compiled.GetOrAdd((m, Key(args)), static (k, a) => Compile(k.Item1, a), args);
                if (m.ReturnType == typeof(bool))
                {
                    var f = (Func<object, bool>)open;
                    return new CheckNode { call = () => f(c) };
                }
                var g = (Func<object, BTStatus>)open;
                return new ActionNode { call = () => g(c) };
            }
        }
        string shape = node.args.Length == 0 ? "()" : $"({string.Join(", ", node.args.Select(a => a.GetType().Name))})";
        throw new ContentException(script.file, $"line {node.line}",
            $"unknown task '{node.name}{shape}' for '{owner.name}': no component there has a method {node.name}{shape} returning bool or BTStatus");
    }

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
