using R3;

namespace Norvi.Core;

/// <summary>Reactive subscriptions grouped by key, so a screen can drop all of its own at once.</summary>
public class SubscribersContainer
{
    private readonly Dictionary<object, List<IDisposable>> m_subscribeMap = [];

    /// <param name="subscriptionKey">Group key; absent means the container itself.</param>
    public void Subscribe<T>(Observable<T> reactProp, Action<T> callback, object? subscriptionKey = null)
    {
        object key = subscriptionKey ?? this;
        if (!m_subscribeMap.TryGetValue(key, out List<IDisposable>? list)) m_subscribeMap[key] = list = [];
        list.Add(reactProp.Subscribe(callback));
    }

    /// <summary>Cancels the key's subscriptions; the key stays filed with an empty list.</summary>
    public void FreeSubscribers(object? subscriptionKey = null)
    {
        if (!m_subscribeMap.TryGetValue(subscriptionKey ?? this, out List<IDisposable>? list)) return;
        foreach (IDisposable d in list) d.Dispose();
        list.Clear();
    }

    public void FreeAllSubscribers()
    {
        foreach (object key in m_subscribeMap.Keys.ToArray()) FreeSubscribers(key);
        m_subscribeMap.Clear();
    }

    public bool IsEmpty() => m_subscribeMap.Values.All(l => l.Count == 0);
}

public enum SubscriptionStage
{
    None = 0,
    Inactive = 1,
    Show = 2,
}
