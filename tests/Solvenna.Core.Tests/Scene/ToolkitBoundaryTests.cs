/*
 * Walks the toolkit's types by reflection and fails if one of them names a type of the app. Uses
 * collects what a type names in its bases, member signatures and, through UsedInBody, the
 * instructions of its methods; Flatten then opens arrays and generics, and IsApp picks out the
 * forbidden namespaces. A second test runs the same walk over a small class of its own, to prove
 * that a name in a method body alone is found.
 */
using System.Reflection;
using System.Reflection.Emit;
using Solvenna.Core.Scene;

namespace Solvenna.Core.Tests.Scene;

/// <summary>
/// The scene toolkit is built on the platform and the scheduler only: no type of the app (the
/// state record, the service call, the configuration, a screen) is named by a toolkit type, not
/// in a signature and not in a method body.
/// </summary>
public sealed class ToolkitBoundaryTests
{
    /// <summary>
    /// Namespaces are compared whole, so a nested one needs its own entry, as Accessibility has.
    /// </summary>
    private static readonly string[] Allowed = ["Solvenna.Core.Scene", "Solvenna.Core.Scene.Accessibility", "Solvenna.Core.Platform", "Solvenna.Core.Tasks"];

    /// <summary>
    /// Keyed by the opcode's bits as an unsigned number: one-byte codes lie below 0x100, two-byte
    /// codes at 0xFE00 and up. Value is a signed short, so ceq reads as -511 and the unchecked cast
    /// turns it back into 0xFE01.
    /// </summary>
    private static readonly Dictionary<ushort, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => unchecked((ushort)o.Value));

    [Fact]
    public void TheSceneToolkitNamesNothingOfTheApp()
    {
        var toolkit = typeof(SceneGraph).Assembly.GetTypes().Where(t => t.Namespace is "Solvenna.Core.Scene" or "Solvenna.Core.Scene.Accessibility").ToList();
        // One known type from each namespace; without these, a renamed namespace would leave an
        // empty list and the test would pass on nothing.
        Assert.Contains(typeof(ScrollView), toolkit);
        Assert.Contains(typeof(Solvenna.Core.Scene.Accessibility.AccessibleTreeBuilder), toolkit);

        // The using type travels along with each used one so that a failure names both. Flatten
        // comes before the filter, because a list of an app type has a system namespace and only
        // its argument gives it away.
        var reaches = toolkit
            .SelectMany(t => Uses(t).Select(used => (t, used)))
            .SelectMany(p => Flatten(p.used).Select(used => (p.t, used)))
            .Where(p => IsApp(p.used))
            .Select(p => $"{p.t.FullName} uses {p.used.FullName}")
            .Distinct()
            .ToList();
        Assert.Empty(reaches);
    }

    [Fact]
    public void TheCheckSeesATypeNamedOnlyInAMethodBody()
    {
        // The walk over method bodies is what catches a look-up like Find<StatScript>(…) in a toolkit type.
        var used = Uses(typeof(BodyOnly)).SelectMany(Flatten).ToList();
        Assert.NotEmpty(BodyOnly.Text());
        // Text returns a string and takes nothing, so only the constructor call in its body can
        // lead here.
        Assert.Contains(typeof(ToolkitBoundaryTests), used);
    }

    private static class BodyOnly
    {
        public static string Text() => nameof(BodyOnly) + new ToolkitBoundaryTests().GetHashCode();
    }

    /// <summary>
    /// Types without a namespace and types outside Solvenna count as platform types.
    /// </summary>
    private static bool IsApp(Type type) =>
        type.Namespace is { } ns && ns.StartsWith("Solvenna.", StringComparison.Ordinal) && !Allowed.Contains(ns);

    /// <summary>
    /// Gives the types inside a compound one: Dictionary&lt;string, Row[]&gt; gives the dictionary
    /// itself, string and Row.
    /// </summary>
    private static IEnumerable<Type> Flatten(Type type)
    {
        if (type.HasElementType)
        {
            foreach (var inner in Flatten(type.GetElementType()!))
            {
                yield return inner;
            }
            yield break;
        }
        // An open T names no concrete type.
        if (type.IsGenericParameter)
        {
            yield break;
        }
        yield return type;
        if (type.IsConstructedGenericType)
        {
            foreach (var inner in type.GetGenericArguments().SelectMany(Flatten))
            {
                yield return inner;
            }
        }
    }

    /// <summary>
    /// Inherited members are left out: Uses gives the base type itself, and a base in the toolkit
    /// is walked on its own.
    /// </summary>
    private const BindingFlags Declared =
        BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    private static IEnumerable<Type> Uses(Type type)
    {
        if (type.BaseType is { } baseType)
        {
            yield return baseType;
        }
        foreach (var i in type.GetInterfaces())
        {
            yield return i;
        }
        foreach (var f in type.GetFields(Declared))
        {
            yield return f.FieldType;
        }
        foreach (var p in type.GetProperties(Declared))
        {
            yield return p.PropertyType;
        }
        foreach (var e in type.GetEvents(Declared))
        {
            yield return e.EventHandlerType!;
        }
        var methods = type.GetMethods(Declared).Cast<MethodBase>().Concat(type.GetConstructors(Declared));
        foreach (var m in methods)
        {
            if (m is MethodInfo info)
            {
                yield return info.ReturnType;
            }
            foreach (var p in m.GetParameters())
            {
                yield return p.ParameterType;
            }
            foreach (var used in UsedInBody(m))
            {
                yield return used;
            }
        }
    }

    /// <summary>The types a method body names: its locals and every type, field and method its instructions refer to.</summary>
    private static IEnumerable<Type> UsedInBody(MethodBase method)
    {
        // Abstract and extern methods have no body.
        var body = method.GetMethodBody();
        if (body is null)
        {
            yield break;
        }
        foreach (var local in body.LocalVariables)
        {
            yield return local.LocalType;
        }
        var il = body.GetILAsByteArray() ?? [];
        // Tokens inside generic code can refer to T of the type or the method, and resolving them
        // needs these arguments.
        var typeArgs = method.DeclaringType?.GetGenericArguments();
        var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        var at = 0;
        while (at < il.Length)
        {
            OpCode op;
            // 0xFE announces a two-byte opcode, whose second byte completes the key.
            if (il[at] == 0xFE)
            {
                op = OpCodesByValue[(ushort)(0xFE00 | il[at + 1])];
                at += 2;
            }
            else
            {
                op = OpCodesByValue[il[at]];
                at++;
            }
            // Each operand must be skipped by its exact size; one byte off and operand bytes would
            // be read as opcodes.
            switch (op.OperandType)
            {
                case OperandType.InlineNone:
                    break;
                case OperandType.ShortInlineBrTarget:
                case OperandType.ShortInlineI:
                case OperandType.ShortInlineVar:
                    at += 1;
                    break;
                case OperandType.InlineVar:
                    at += 2;
                    break;
                case OperandType.InlineI8:
                case OperandType.InlineR:
                    at += 8;
                    break;
                case OperandType.InlineSwitch:
                    // A count, then that many four-byte targets: three targets take 4 + 12 = 16
                    // bytes.
                    at += 4 + (4 * BitConverter.ToInt32(il, at));
                    break;
                case OperandType.InlineField:
                case OperandType.InlineMethod:
                case OperandType.InlineTok:
                case OperandType.InlineType:
                    var member = method.Module.ResolveMember(BitConverter.ToInt32(il, at), typeArgs, methodArgs);
                    at += 4;
                    foreach (var used in Named(member))
                    {
                        yield return used;
                    }
                    break;
                // The remaining kinds, such as long branches, 32-bit integers, strings and short
                // floats, take four bytes and name no member to follow.
                default:
                    at += 4;
                    break;
            }
        }
    }

    /// <summary>
    /// Turns a resolved token into the types it mentions. A member's declaring type counts too, so
    /// calling a static method of the app is caught even when its signature holds only platform
    /// types.
    /// </summary>
    private static IEnumerable<Type> Named(MemberInfo? member)
    {
        switch (member)
        {
            case Type t:
                yield return t;
                break;
            case FieldInfo f:
                yield return f.DeclaringType!;
                yield return f.FieldType;
                break;
            case MethodBase m:
                yield return m.DeclaringType!;
                if (m is MethodInfo info)
                {
                    yield return info.ReturnType;
                    // Type arguments of a call such as Find<T> may appear in neither its
                    // parameters nor its result.
                    foreach (var arg in info.IsGenericMethod ? info.GetGenericArguments() : [])
                    {
                        yield return arg;
                    }
                }
                foreach (var p in m.GetParameters())
                {
                    yield return p.ParameterType;
                }
                break;
        }
    }
}
