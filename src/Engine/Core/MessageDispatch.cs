using System.Collections.Concurrent;
using System.Reflection;

namespace PastryMatch.Engine;

/// <summary>
/// Calls a public or protected parameterless method by name on the components of an object, the
/// way animation events and editor-bound buttons reach their handlers.
/// </summary>
public static class MessageDispatch
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Cache = new();

    public static bool Send(Component target, string method)
    {
        var mi = Cache.GetOrAdd((target.GetType(), method), static k =>
            k.Item1.GetMethod(k.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes));
        if (mi == null) return false;
        mi.Invoke(target, null);
        return true;
    }

    /// <summary>Send to every behaviour of the object; returns how many took it.</summary>
    public static int SendToObject(GameObject obj, string method)
    {
        int n = 0;
        var list = obj.Components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is Behaviour b && b.isActiveAndEnabled && Send(b, method)) n++;
        return n;
    }
}
