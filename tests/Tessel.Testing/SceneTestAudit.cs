using System.Reflection;
using System.Reflection.Emit;
using Tessel.Platform;
using Tessel.Platform.Hosting;

namespace Tessel.Testing;

/// <summary>
/// Finds the test classes of an assembly that build an engine (directly, or through a helper of the same assembly
/// or of the shared test projects) without deriving from <see cref="SceneTest"/>, and the ones that derive from it without
/// building any: the first could meet another test's class-wide state, the second run one at a time for nothing.
/// It reads the compiled code (calls and object creations), lambdas, iterators and async methods included.
/// </summary>
public static class SceneTestAudit
{
    private static readonly Dictionary<short, OpCode> opCodes = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    /// <summary>One line per class that breaks the rule; empty when every class keeps it.</summary>
    public static List<string> Problems(Assembly tests)
    {
        ArgumentNullException.ThrowIfNull(tests);
        var builders = new Dictionary<Type, bool>();
        var problems = new List<string>();
        foreach (var type in tests.GetTypes())
        {
            if (!type.IsClass || type.IsAbstract || type.IsNested || !IsTestClass(type)) continue;
            bool buildsScene = BuildsScene(type, builders, []);
            bool serial = typeof(SceneTest).IsAssignableFrom(type);
            if (buildsScene && !serial) problems.Add($"{type.FullName} builds an engine but does not derive from SceneTest");
            if (!buildsScene && serial) problems.Add($"{type.FullName} derives from SceneTest but builds no engine; it can run in parallel");
        }
        return problems;
    }

    private static bool IsTestClass(Type type) =>
        type.GetMethods(BindingFlags.Instance | BindingFlags.Public)
            .Any(m => m.GetCustomAttributes(typeof(FactAttribute), inherit: true).Length > 0);

    /// <summary>Whether code of the type (its nested lambdas and state machines too) creates an engine or a host, or
    /// calls a type that does.</summary>
    private static bool BuildsScene(Type type, Dictionary<Type, bool> known, HashSet<Type> visiting)
    {
        if (type == typeof(Engine) || type == typeof(HeadlessHost)) return true;
        if (known.TryGetValue(type, out bool answer)) return answer;
        if (!visiting.Add(type)) return false;
        bool builds = false;
        foreach (var used in TypesUsedBy(type))
        {
            if (used == typeof(Engine) || used == typeof(HeadlessHost)) { builds = true; break; }
            bool ours = used.Assembly == type.Assembly || IsSharedTestSupport(used.Assembly);
            if (ours && used != type && BuildsScene(Outermost(used), known, visiting)) { builds = true; break; }
        }
        visiting.Remove(type);
        known[type] = builds;
        return builds;
    }

    /// <summary>Tessel.Testing and the projects layered on it (Tessel.Testing.Game).</summary>
    private static bool IsSharedTestSupport(Assembly assembly)
    {
        string? name = assembly.GetName().Name;
        return name == "Tessel.Testing" || name?.StartsWith("Tessel.Testing.", StringComparison.Ordinal) == true;
    }

    private static Type Outermost(Type type)
    {
        while (type.DeclaringType is { } outer) type = outer;
        return type.IsGenericType && !type.IsGenericTypeDefinition ? type.GetGenericTypeDefinition() : type;
    }

    private static HashSet<Type> TypesUsedBy(Type type)
    {
        const BindingFlags All = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var found = new HashSet<Type>();
        var pending = new Stack<Type>();
        pending.Push(type);
        while (pending.Count > 0)
        {
            var t = pending.Pop();
            foreach (var nested in t.GetNestedTypes(All)) pending.Push(nested);
            foreach (var method in t.GetMethods(All).Cast<MethodBase>().Concat(t.GetConstructors(All)))
            {
                foreach (var callee in Callees(method))
                {
                    if (callee.DeclaringType is { } owner) found.Add(owner.IsGenericType ? owner.GetGenericTypeDefinition() : owner);
                }
            }
        }
        return found;
    }

    /// <summary>The methods and constructors a method's code calls, creates or takes as a delegate.</summary>
    private static IEnumerable<MethodBase> Callees(MethodBase method)
    {
        byte[]? il;
        try { il = method.GetMethodBody()?.GetILAsByteArray(); }
        catch (InvalidOperationException) { il = null; }
        if (il is null) yield break;
        var module = method.Module;
        Type[]? typeArgs = method.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : null;
        Type[]? methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        int i = 0;
        while (i < il.Length)
        {
            short value = il[i] == 0xFE && i + 1 < il.Length ? (short)(0xFE00 | il[i + 1]) : il[i];
            if (!opCodes.TryGetValue(value, out var op)) yield break;
            i += op.Size;
            int operand = OperandSize(op.OperandType, il, i);
            if (op.OperandType == OperandType.InlineMethod)
            {
                MethodBase? callee = null;
                try { callee = module.ResolveMethod(BitConverter.ToInt32(il, i), typeArgs, methodArgs); }
                catch (ArgumentException) { }
                if (callee is not null) yield return callee;
            }
            i += operand;
        }
    }

    private static int OperandSize(OperandType type, byte[] il, int at) => type switch
    {
        OperandType.InlineNone => 0,
        OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
        OperandType.InlineVar => 2,
        OperandType.InlineI8 or OperandType.InlineR => 8,
        OperandType.InlineSwitch => 4 + (4 * BitConverter.ToInt32(il, at)),
        _ => 4,
    };
}
