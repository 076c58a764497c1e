namespace Numora.Shell;

/// <summary>
/// The in-app message bus: named events with listeners. <see cref="Cleanup"/> drops every listener that
/// was not marked permanent, so screens that go away leave nothing behind.
/// </summary>
public static class Messenger
{
    private static readonly Dictionary<string, List<Action>> s_listeners = new();
    private static readonly HashSet<string> s_permanent = new();

    public static void MarkAsPermanent(string eventType) => s_permanent.Add(eventType);

    public static void AddListener(string eventType, Action handler)
    {
        if (!s_listeners.TryGetValue(eventType, out var list)) s_listeners[eventType] = list = new();
        list.Add(handler);
    }

    public static void RemoveListener(string eventType, Action handler)
    {
        if (s_listeners.TryGetValue(eventType, out var list)) list.Remove(handler);
    }

    public static void Broadcast(string eventType)
    {
        if (!s_listeners.TryGetValue(eventType, out var list)) return;
        foreach (var handler in list.ToArray()) handler();
    }

    public static bool HasListeners(string eventType) => s_listeners.TryGetValue(eventType, out var list) && list.Count > 0;

    public static void Cleanup()
    {
        foreach (var key in s_listeners.Keys.Where(k => !s_permanent.Contains(k)).ToList()) s_listeners.Remove(key);
    }
}
