using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.ExceptionServices;

namespace Trailhaul.Platform.Core;

/// <summary>
/// Named messages (<see cref="GameObject.SendMessage"/>) resolved once per receiver type, name and
/// argument type to a delegate, so delivering one allocates nothing: no argument array, no invoker.
/// </summary>
internal static class MessageCalls
{
    private static readonly ConcurrentDictionary<(Type, string, Type?), Action<Behaviour, object?>?> Calls = new();
    private static readonly MethodInfo NoArgumentOf = typeof(MessageCalls).GetMethod(nameof(NoArgument), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo OneArgumentOf = typeof(MessageCalls).GetMethod(nameof(OneArgument), BindingFlags.NonPublic | BindingFlags.Static)!;

    /// <summary>The receiver's call for the message, or null when the type does not receive it.</summary>
    public static Action<Behaviour, object?>? For(Type type, string name, object? argument)
    {
        var key = (type, name, argument?.GetType());
        return Calls.TryGetValue(key, out Action<Behaviour, object?>? call) ? call : Calls.GetOrAdd(key, static k => Make(k.Item1, k.Item2, k.Item3));
    }

    private static Action<Behaviour, object?>? Make(Type type, string name, Type? argumentType)
    {
        MethodInfo? method = MethodCache.Find(type, name, argumentType);
        if (method is null) return null;
        ParameterInfo[] ps = method.GetParameters();
        if (method.ReturnType == typeof(void) && method.DeclaringType is { IsClass: true } declaring)
        {
            try
            {
                return ps.Length == 0
                    ? (Action<Behaviour, object?>)NoArgumentOf.MakeGenericMethod(declaring).Invoke(null, [method])!
                    : (Action<Behaviour, object?>)OneArgumentOf.MakeGenericMethod(declaring, ps[0].ParameterType).Invoke(null, [method])!;
            }
            catch (ArgumentException)
            {
                // a parameter no delegate can carry (by reference, a pointer): reflection below
            }
        }
        return (b, a) =>
        {
            try
            {
                method.Invoke(b, ps.Length == 0 ? null : [a]);
            }
            catch (TargetInvocationException ex) when (ex.InnerException is not null)
            {
                ExceptionDispatchInfo.Capture(ex.InnerException).Throw();
            }
        };
    }

    private static Action<Behaviour, object?> NoArgument<T>(MethodInfo method) where T : class
    {
        Action<T> call = method.CreateDelegate<Action<T>>();
        return (b, _) => call((T)(object)b);
    }

    private static Action<Behaviour, object?> OneArgument<T, TArg>(MethodInfo method) where T : class
    {
        Action<T, TArg> call = method.CreateDelegate<Action<T, TArg>>();
        return (b, a) => call((T)(object)b, (TArg)a!);
    }
}
