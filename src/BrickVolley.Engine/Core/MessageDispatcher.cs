using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace BrickVolley.Engine;

/// <summary>
/// Calls methods by name. Each (component type, method name, argument type) is resolved once and compiled
/// into a delegate, so a message sent thousands of times a second costs a dictionary lookup and no
/// allocation.
/// </summary>
public static class MessageDispatcher
{
    private readonly record struct Key(Type Target, string Method, Type? Arg);

    private static readonly ConcurrentDictionary<Key, Delegate?> Cache = new();

    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.FlattenHierarchy;

    /// <summary>Calls the parameterless method <paramref name="method"/> of <paramref name="target"/>, if it has one.</summary>
    public static bool Invoke(Component target, string method)
    {
        if (target.Destroyed) return false;
        var d = Cache.GetOrAdd(new Key(target.GetType(), method, null), Build);
        if (d is not Action<Component> call) return false;
        call(target);
        return true;
    }

    /// <summary>
    /// Calls the one-argument method <paramref name="method"/> of <paramref name="target"/> with
    /// <paramref name="arg"/>; a parameterless method of that name is called without it.
    /// </summary>
    public static bool Invoke<T>(Component target, string method, T arg)
    {
        if (target.Destroyed) return false;
        var d = Cache.GetOrAdd(new Key(target.GetType(), method, typeof(T)), Build);
        switch (d)
        {
            case Action<Component, T> withArg: withArg(target, arg); return true;
            case Action<Component> noArg: noArg(target); return true;
            default: return false;
        }
    }

    /// <summary>Whether <paramref name="type"/> answers the message <paramref name="method"/>.</summary>
    public static bool Answers(Type type, string method) =>
        type.GetMethods(Flags).Any(m => m.Name == method && m.GetParameters().Length <= 1);

    private static Delegate? Build(Key key)
    {
        var methods = key.Target.GetMethods(Flags).Where(m => m.Name == key.Method && !m.IsGenericMethodDefinition).ToArray();
        var self = Expression.Parameter(typeof(Component), "self");
        var typed = Expression.Convert(self, key.Target);
        if (key.Arg != null)
        {
            var one = methods.FirstOrDefault(m => m.GetParameters().Length == 1 && IsPassable(key.Arg, m.GetParameters()[0].ParameterType));
            if (one != null)
            {
                var arg = Expression.Parameter(key.Arg, "arg");
                var p = one.GetParameters()[0].ParameterType;
                Expression value = p == key.Arg ? arg : Expression.Convert(arg, p);
                var lambdaType = typeof(Action<,>).MakeGenericType(typeof(Component), key.Arg);
                return Expression.Lambda(lambdaType, Expression.Call(typed, one, value), self, arg).Compile();
            }
        }
        var zero = methods.FirstOrDefault(m => m.GetParameters().Length == 0);
        if (zero != null)
            return Expression.Lambda<Action<Component>>(Expression.Call(typed, zero), self).Compile();
        return null;
    }

    private static bool IsPassable(Type from, Type to) =>
        to.IsAssignableFrom(from) || from == typeof(object) ||
        (from.IsPrimitive && to.IsPrimitive && to != typeof(bool) && from != typeof(bool));
}
