using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace BrickVolley.Engine;

/// <summary>
/// Calls methods by name. Each component type's methods are listed by name once, when the first component
/// of the type is made (<see cref="Prepare"/>), with a delegate for every name and argument type they take,
/// so a message sent thousands of times a second costs two dictionary lookups and no allocation, and a
/// message a component does not answer costs a lookup and leaves nothing behind. The delegate is bound
/// straight to the method; only a call that needs a numeric conversion of its argument is compiled from an
/// expression (which loads the expression compiler), the first time it is sent.
/// </summary>
public static class MessageDispatcher
{
    private readonly record struct Key(Type Target, string Method, Type? Arg);

    /// <summary>A type's methods by name and the delegates made for them, keyed by name and argument type.</summary>
    private sealed class Table(Dictionary<string, MethodInfo[]> methods)
    {
        public readonly Dictionary<string, MethodInfo[]> Methods = methods;
        public readonly ConcurrentDictionary<(string Method, Type? Arg), Delegate?> Delegates = new();
    }

    // what reflection finds on a type never changes: one table per type serves every world
    private static readonly ConcurrentDictionary<Type, Table> Tables = new();

    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.FlattenHierarchy;

    /// <summary>
    /// Lists the methods of <paramref name="type"/> and makes the delegates of its messages, so the first
    /// message to one of its components (a ball's first bounce, the first speed-up) finds them made. The
    /// world calls it for every component it registers; a type seen before costs a lookup.
    /// </summary>
    public static void Prepare(Type type)
    {
        if (Tables.ContainsKey(type)) return;
        var table = TableOf(type);
        foreach (var (name, methods) in table.Methods)
            foreach (var m in methods)
            {
                // a message is a method of the component's own: no property accessor, nothing every object
                // or component has, nothing that only an expression could call
                if (m.IsSpecialName || m.ReturnType != typeof(void) || m.DeclaringType is not { IsValueType: false } owner
                    || owner == typeof(object) || owner == typeof(Component)) continue;
                var parameters = m.GetParameters();
                if (parameters.Length > 1) continue;
                var arg = parameters.Length == 1 ? parameters[0].ParameterType : null;
                if (arg is { IsByRef: true } || arg is { ContainsGenericParameters: true }) continue;
                table.Delegates.GetOrAdd((name, arg), static (k, t) => Build(new Key(t, k.Method, k.Arg)), type);
            }
    }

    private static Table TableOf(Type type) => Tables.GetOrAdd(type, static t => new Table(
        t.GetMethods(Flags).Where(m => !m.IsGenericMethodDefinition).GroupBy(m => m.Name).ToDictionary(g => g.Key, g => g.ToArray())));

    /// <summary>Calls the parameterless method <paramref name="method"/> of <paramref name="target"/>, if it has one.</summary>
    public static bool Invoke(Component target, string method)
    {
        if (target.Destroyed) return false;
        var type = target.GetType();
        var table = TableOf(type);
        if (!table.Methods.ContainsKey(method)) return false;
        if (!table.Delegates.TryGetValue((method, null), out var d))
            d = table.Delegates.GetOrAdd((method, null), static (k, t) => Build(new Key(t, k.Method, k.Arg)), type);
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
        var type = target.GetType();
        var table = TableOf(type);
        if (!table.Methods.ContainsKey(method)) return false;
        // looked up first: the first call of the adding path for an argument type makes its delegate
        if (!table.Delegates.TryGetValue((method, typeof(T)), out var d))
            d = table.Delegates.GetOrAdd((method, typeof(T)), static (k, t) => Build(new Key(t, k.Method, k.Arg)), type);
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
        var methods = TableOf(key.Target).Methods.TryGetValue(key.Method, out var named) ? named : [];
        // most components of an object do not answer a given message: that needs no delegate at all
        if (methods.Length == 0) return null;
        if (key.Arg != null)
        {
            var direct = methods.FirstOrDefault(m => m.GetParameters().Length == 1 && IsPassable(key.Arg, m.GetParameters()[0].ParameterType));
            if (direct != null && Bound(direct, key.Arg) is { } withArg) return withArg;
            if (direct == null && methods.FirstOrDefault(m => m.GetParameters().Length == 0) is { } plain && Bound(plain, null) is { } noArg) return noArg;
        }
        else if (methods.FirstOrDefault(m => m.GetParameters().Length == 0) is { } plain && Bound(plain, null) is { } noArg)
        {
            return noArg;
        }
        return Compiled(key, methods);
    }

    /// <summary>A delegate bound to the method itself, when no conversion is needed; null otherwise.</summary>
    private static Delegate? Bound(MethodInfo method, Type? arg)
    {
        var owner = method.DeclaringType;
        if (owner == null || owner.IsValueType || method.ReturnType != typeof(void)) return null;
        try
        {
            if (arg == null)
                return (Delegate?)typeof(MessageDispatcher).GetMethod(nameof(Open0), BindingFlags.NonPublic | BindingFlags.Static)!
                    .MakeGenericMethod(owner).Invoke(null, new object[] { method });
            var p = method.GetParameters()[0].ParameterType;
            if (p == arg)
                return (Delegate?)typeof(MessageDispatcher).GetMethod(nameof(OpenSame), BindingFlags.NonPublic | BindingFlags.Static)!
                    .MakeGenericMethod(owner, arg).Invoke(null, new object[] { method });
            if (!p.IsValueType && !arg.IsValueType && p.IsAssignableFrom(arg))
                return (Delegate?)typeof(MessageDispatcher).GetMethod(nameof(OpenWider), BindingFlags.NonPublic | BindingFlags.Static)!
                    .MakeGenericMethod(owner, p, arg).Invoke(null, new object[] { method });
        }
        catch (Exception e) when (e is ArgumentException or TargetInvocationException) { }
        return null;
    }

    private static Action<Component> Open0<T>(MethodInfo m) where T : class
    {
        var call = (Action<T>)Delegate.CreateDelegate(typeof(Action<T>), m);
        return c => call((T)(object)c);
    }

    private static Action<Component, A> OpenSame<T, A>(MethodInfo m) where T : class
    {
        var call = (Action<T, A>)Delegate.CreateDelegate(typeof(Action<T, A>), m);
        return (c, a) => call((T)(object)c, a);
    }

    private static Action<Component, A> OpenWider<T, P, A>(MethodInfo m) where T : class where P : class where A : class?
    {
        var call = (Action<T, P>)Delegate.CreateDelegate(typeof(Action<T, P>), m);
        return (c, a) => call((T)(object)c, (P)(object)a!);
    }

    private static Delegate? Compiled(Key key, MethodInfo[] methods)
    {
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
