using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Solvenna.Core.Scene;

/// <summary>
/// What copying a template does to the fields of one component type, worked out once per type
/// and compiled: references to objects and components of the copied tree point at their copies,
/// widget handlers are copied with their targets remapped, and lists, dictionaries, sets and
/// arrays become the copy's own (their elements remapped where they can name scene parts).
/// Everything else — numbers, texts, references outside the tree, other objects — is shared
/// with the template as <see cref="object.MemberwiseClone"/> left it; a component that holds
/// mutable objects of its own kind gives its copy fresh ones in <c>OnCloned</c>.
/// </summary>
internal sealed class CopyPlan
{
    private static readonly ConcurrentDictionary<Type, CopyPlan> Plans = new();
    private static readonly ConcurrentDictionary<Type, Func<object, ObjectMap, object>?> RuntimeCopiers = new();

    private readonly Action<Component, ObjectMap> _remap;
    private readonly Action<Component, Component> _assign;

    private CopyPlan(Action<Component, ObjectMap> remap, Action<Component, Component> assign)
    {
        _remap = remap;
        _assign = assign;
    }

    /// <summary>The plan of <paramref name="type"/>, built on first use.</summary>
    public static CopyPlan For(Type type) => Plans.GetOrAdd(type, Build);

    /// <summary>Points the fields of <paramref name="copy"/> (a fresh member-wise copy) at the copied tree.</summary>
    public void Remap(Component copy, ObjectMap map) => _remap(copy, map);

    /// <summary>Gives <paramref name="target"/> every field value of <paramref name="source"/> (the component's own fields only), as a member-wise copy would.</summary>
    public void Assign(Component source, Component target) => _assign(source, target);

    private static CopyPlan Build(Type type)
    {
        var copy = Expression.Parameter(typeof(Component), "copy");
        var map = Expression.Parameter(typeof(ObjectMap), "map");
        var source = Expression.Parameter(typeof(Component), "source");
        var target = Expression.Parameter(typeof(Component), "target");
        var typedCopy = Expression.Variable(type, "c");
        var typedSource = Expression.Variable(type, "s");
        var typedTarget = Expression.Variable(type, "t");
        var remaps = new List<Expression> { Expression.Assign(typedCopy, Expression.Convert(copy, type)) };
        var assigns = new List<Expression>
        {
            Expression.Assign(typedSource, Expression.Convert(source, type)),
            Expression.Assign(typedTarget, Expression.Convert(target, type)),
        };
        foreach (var f in OwnFields(type))
        {
            assigns.Add(Store(typedTarget, f, Expression.Field(typedSource, f)));
            if (RemappedValue(Expression.Field(typedCopy, f), f.FieldType, map) is { } value)
            {
                remaps.Add(Store(typedCopy, f, value));
            }
        }
        remaps.Add(Expression.Empty());
        assigns.Add(Expression.Empty());
        var remap = Expression.Lambda<Action<Component, ObjectMap>>(Expression.Block(new[] { typedCopy }, remaps), copy, map).Compile();
        var assign = Expression.Lambda<Action<Component, Component>>(Expression.Block(new[] { typedSource, typedTarget }, assigns), source, target).Compile();
        return new CopyPlan(remap, assign);
    }

    /// <summary>The instance fields a component type adds to <see cref="Component"/>, its base classes' included.</summary>
    private static IEnumerable<FieldInfo> OwnFields(Type type)
    {
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                yield return f;
            }
        }
    }

    // A read-only field cannot be assigned by a compiled expression; reflection can.
    private static Expression Store(Expression owner, FieldInfo f, Expression value) =>
        f.IsInitOnly
            ? Expression.Call(Expression.Constant(f), typeof(FieldInfo).GetMethod(nameof(FieldInfo.SetValue), new[] { typeof(object), typeof(object) })!,
                Expression.Convert(owner, typeof(object)), Expression.Convert(value, typeof(object)))
            : Expression.Assign(Expression.Field(owner, f), value);

    /// <summary>The value a copy's field takes, or unset when the member-wise copy is already right.</summary>
    private static Expression? RemappedValue(Expression field, Type type, ParameterExpression map)
    {
        if (type.IsValueType || type == typeof(string) || typeof(Delegate).IsAssignableFrom(type) || type.IsPointer)
        {
            return null;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Handlers<>))
        {
            return Call(nameof(CopyHandlers), type.GetGenericArguments(), field, map);
        }
        if (IsScenePart(type))
        {
            return Expression.Convert(Expression.Call(map, typeof(ObjectMap).GetMethod(nameof(ObjectMap.Map))!, field), type);
        }
        if (CollectionCall(type, field, map) is { } collection)
        {
            return collection;
        }
        if (type.IsInterface || type == typeof(object))
        {
            // Known only at run time: a scene part, a collection, or something shared.
            return Expression.Convert(Expression.Call(typeof(CopyPlan).GetMethod(nameof(MapOrCopy), BindingFlags.NonPublic | BindingFlags.Static)!, field, map), type);
        }
        return null;
    }

    private static Expression? CollectionCall(Type type, Expression value, Expression map)
    {
        if (type.IsArray && type.GetArrayRank() == 1 && type.GetElementType() is { IsPointer: false } element)
        {
            return Call(nameof(CopyArray), new[] { element }, value, map, Expression.Constant(MayNameScene(element)));
        }
        if (!type.IsGenericType)
        {
            return null;
        }
        var definition = type.GetGenericTypeDefinition();
        var args = type.GetGenericArguments();
        if (definition == typeof(List<>))
        {
            return Call(nameof(CopyList), args, value, map, Expression.Constant(MayNameScene(args[0])));
        }
        if (definition == typeof(HashSet<>))
        {
            return Call(nameof(CopySet), args, value, map, Expression.Constant(MayNameScene(args[0])));
        }
        if (definition == typeof(Dictionary<,>))
        {
            return Call(nameof(CopyDictionary), args, value, map, Expression.Constant(MayNameScene(args[0])), Expression.Constant(MayNameScene(args[1])));
        }
        return null;
    }

    private static MethodCallExpression Call(string name, Type[] typeArgs, params Expression[] args) =>
        Expression.Call(typeof(CopyPlan).GetMethod(name, BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(typeArgs), args);

    private static bool IsScenePart(Type type) => typeof(SceneObject).IsAssignableFrom(type) || typeof(Component).IsAssignableFrom(type);

    private static bool MayNameScene(Type type) => IsScenePart(type) || type.IsInterface || type == typeof(object);

    private static Handlers<TArg>? CopyHandlers<TArg>(Handlers<TArg>? handlers, ObjectMap map) => handlers?.CopyFor(map);

    private static List<T>? CopyList<T>(List<T>? list, ObjectMap map, bool remap)
    {
        if (list is null)
        {
            return null;
        }
        var copy = new List<T>(list);
        if (remap)
        {
            for (var i = 0; i < copy.Count; i++)
            {
                copy[i] = (T)map.Map(copy[i])!;
            }
        }
        return copy;
    }

    private static HashSet<T>? CopySet<T>(HashSet<T>? set, ObjectMap map, bool remap) =>
        set is null ? null : remap ? new HashSet<T>(set.Select(e => (T)map.Map(e)!), set.Comparer) : new HashSet<T>(set, set.Comparer);

    private static Dictionary<TKey, TValue>? CopyDictionary<TKey, TValue>(Dictionary<TKey, TValue>? dictionary, ObjectMap map, bool remapKeys, bool remapValues)
        where TKey : notnull
    {
        if (dictionary is null)
        {
            return null;
        }
        if (!remapKeys && !remapValues)
        {
            return new Dictionary<TKey, TValue>(dictionary, dictionary.Comparer);
        }
        var copy = new Dictionary<TKey, TValue>(dictionary.Count, dictionary.Comparer);
        foreach (var (key, value) in dictionary)
        {
            copy[remapKeys ? (TKey)map.Map(key)! : key] = remapValues ? (TValue)map.Map(value)! : value;
        }
        return copy;
    }

    private static T[]? CopyArray<T>(T[]? array, ObjectMap map, bool remap)
    {
        if (array is null)
        {
            return null;
        }
        var copy = (T[])array.Clone();
        if (remap)
        {
            for (var i = 0; i < copy.Length; i++)
            {
                copy[i] = (T)map.Map(copy[i])!;
            }
        }
        return copy;
    }

    private static object? MapOrCopy(object? value, ObjectMap map)
    {
        if (value is null)
        {
            return null;
        }
        var mapped = map.Map(value);
        if (!ReferenceEquals(mapped, value))
        {
            return mapped;
        }
        var copier = RuntimeCopiers.GetOrAdd(value.GetType(), RuntimeCopier);
        return copier is null ? value : copier(value, map);
    }

    // A collection met through an interface or object field is copied like a declared one.
    private static Func<object, ObjectMap, object>? RuntimeCopier(Type type)
    {
        var value = Expression.Parameter(typeof(object), "value");
        var map = Expression.Parameter(typeof(ObjectMap), "map");
        if (CollectionCall(type, Expression.Convert(value, type), map) is not { } call)
        {
            return null;
        }
        return Expression.Lambda<Func<object, ObjectMap, object>>(Expression.Convert(call, typeof(object)), value, map).Compile();
    }
}
