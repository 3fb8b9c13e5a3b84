namespace Trailhaul.Platform.Services.Container;

/// <summary>
/// Delivers fired signals to their subscribers, by signal type. Only declared signal types may
/// be fired or subscribed to, so a typo in a signal type is an error rather than silence.
/// </summary>
public sealed class SignalBus
{
    private readonly Dictionary<Type, List<Delegate>> _subscribers = [];
    private readonly Dictionary<(Type, object), Delegate> _parameterless = [];

    /// <summary>A bus for the declared signal types; firing any other type is an error.</summary>
    public SignalBus(IEnumerable<Type> declaredSignals)
    {
        foreach (Type t in declaredSignals) _subscribers[t] = [];
    }

    /// <summary>Whether the signal type was declared.</summary>
    public bool IsDeclared<TSignal>() => _subscribers.ContainsKey(typeof(TSignal));

    /// <summary>Calls back with each fired signal of the type; throws for an undeclared type.</summary>
    public void Subscribe<TSignal>(Action<TSignal> callback) => ListFor<TSignal>().Add(callback);

    /// <summary>Calls back on each fired signal of the type, without the signal; throws for an undeclared type.</summary>
    public void Subscribe<TSignal>(Action callback)
    {
        Action<TSignal> wrapper = _ => callback();
        _parameterless[(typeof(TSignal), callback)] = wrapper;
        ListFor<TSignal>().Add(wrapper);
    }

    /// <summary>Removes a callback added with <see cref="Subscribe{TSignal}(Action{TSignal})"/>.</summary>
    public void Unsubscribe<TSignal>(Action<TSignal> callback) => ListFor<TSignal>().Remove(callback);

    /// <summary>Removes a callback added with <see cref="Subscribe{TSignal}(Action)"/>.</summary>
    public void Unsubscribe<TSignal>(Action callback)
    {
        if (_parameterless.Remove((typeof(TSignal), callback), out Delegate? wrapper)) ListFor<TSignal>().Remove(wrapper);
    }

    /// <summary>Delivers the signal to every subscriber at the time of the call.</summary>
    public void Fire<TSignal>(TSignal signal)
    {
        List<Delegate> list = ListFor<TSignal>();
        if (list.Count == 0) return;
        foreach (Delegate d in list.ToArray()) ((Action<TSignal>)d)(signal);
    }

    /// <summary>Fires a new signal of the type; throws for an undeclared type.</summary>
    public void Fire<TSignal>() where TSignal : new() => Fire(new TSignal());

    /// <summary>Fires when the signal is declared; returns false otherwise.</summary>
    public bool TryFire<TSignal>(TSignal signal)
    {
        if (!IsDeclared<TSignal>()) return false;
        Fire(signal);
        return true;
    }

    private List<Delegate> ListFor<TSignal>()
        => _subscribers.TryGetValue(typeof(TSignal), out List<Delegate>? list)
            ? list
            : throw new InvalidOperationException($"Signal {typeof(TSignal).FullName} is not declared; call DeclareSignal<{typeof(TSignal).Name}>() in an installer.");
}
