namespace Cryptstep.Engine.Events;

/// <summary>An event with one argument whose listeners are bound by scene code; they run in binding order.</summary>
public class GameEvent<T>
{
    private Action<T>[] _listeners = [];

    public int ListenerCount => _listeners.Length;

    public void AddListener(Action<T> listener) => _listeners = [.. _listeners, listener];

    public void RemoveListener(Action<T> listener) => _listeners = Array.FindAll(_listeners, l => l != listener);

    public void RemoveAllListeners() => _listeners = [];

    public void Invoke(T argument)
    {
        foreach (var l in _listeners)
        {
            l(argument);
        }
    }
}
