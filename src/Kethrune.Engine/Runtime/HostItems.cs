namespace Kethrune.Engine;

/// <summary>
/// Objects that the layers above the engine keep per host, one per type, made on first use. A new host starts with
/// none, so nothing set while one host ran is seen by the next.
/// </summary>
public sealed class HostItems
{
    private static int s_nextSlot;
    // Flows with the code (tests and set-up run before a host exists), so two flows never share what they set.
    private static readonly AsyncLocal<HostItems?> s_detached = new();
    private object?[] _items = new object?[32];

    /// <summary>
    /// The items of code that runs outside any host (set-up before the host exists, tools); the next host created in
    /// this flow takes them over.
    /// </summary>
    public static HostItems Detached => s_detached.Value ??= new HostItems();

    /// <summary>The items of the host running on this thread, else the detached ones of this flow.</summary>
    public static HostItems Current => EngineHost.CurrentOrNull?.Items ?? Detached;

    /// <summary>Like <see cref="Current"/>, but null where this flow has no items yet (nothing is made).</summary>
    public static HostItems? CurrentOrNull => EngineHost.CurrentOrNull?.Items ?? s_detached.Value;

    /// <summary>The detached items of this flow, which the flow then no longer has; fresh ones when there were none.</summary>
    public static HostItems TakeDetached()
    {
        var items = s_detached.Value ?? new HostItems();
        s_detached.Value = null;
        return items;
    }

    /// <summary>Gives this flow the items of a host running elsewhere (a thread working for that host).</summary>
    internal static void Adopt(HostItems? items) => s_detached.Value = items;

    /// <summary>This host's object of type T, made with its parameterless constructor the first time it is asked for.</summary>
    public T Get<T>() where T : class, new()
    {
        int slot = Slot<T>.Index;
        var items = _items;
        if ((uint)slot < (uint)items.Length && items[slot] is T found) return found;
        var made = new T();
        Put(slot, made);
        return made;
    }

    /// <summary>This host's object of type T, or null when none was made or set.</summary>
    public T? Find<T>() where T : class
    {
        int slot = Slot<T>.Index;
        var items = _items;
        return (uint)slot < (uint)items.Length ? items[slot] as T : null;
    }

    /// <summary>Puts this host's object of type T in place (null forgets it).</summary>
    public void Set<T>(T? value) where T : class => Put(Slot<T>.Index, value);

    private void Put(int slot, object? value)
    {
        if (slot >= _items.Length) Array.Resize(ref _items, Math.Max(slot + 1, _items.Length * 2));
        _items[slot] = value;
    }

    private static class Slot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref s_nextSlot) - 1;
    }
}
