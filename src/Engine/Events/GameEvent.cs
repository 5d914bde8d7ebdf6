namespace Cryptstep.Engine.Events;

/// <summary>An event without an argument whose listeners are bound by scene code; they run in binding order.</summary>
public class GameEvent
{
    private Action[] _listeners = [];

    public int ListenerCount => _listeners.Length;

    public void AddListener(Action listener) => _listeners = [.. _listeners, listener];

    public void RemoveListener(Action listener) => _listeners = Array.FindAll(_listeners, l => l != listener);

    public void RemoveAllListeners() => _listeners = [];

    /// <summary>Runs every listener bound so far; a listener bound meanwhile waits for the next call.</summary>
    public void Invoke()
    {
        foreach (var l in _listeners)
        {
            l();
        }
    }
}
