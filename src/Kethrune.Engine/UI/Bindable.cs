namespace Kethrune.Engine;

/// <summary>
/// A value that screens follow. Subscribers hear every change (by the type's equality); a subscription made for a
/// behaviour ends when the behaviour is destroyed, so a closed screen is never called back and is not kept alive.
/// </summary>
public sealed class Bindable<T>
{
    private readonly List<Subscription> _subscriptions = new();
    private readonly IEqualityComparer<T> _comparer;
    private T _value;
    private int _notifying;

    public Bindable(T initial = default!, IEqualityComparer<T>? comparer = null)
    {
        _value = initial;
        _comparer = comparer ?? EqualityComparer<T>.Default;
    }

    public T Value
    {
        get => _value;
        set
        {
            if (_comparer.Equals(_value, value)) return;
            _value = value;
            Notify();
        }
    }

    /// <summary>Live subscriptions; those of destroyed owners are dropped as they are found.</summary>
    public int SubscriberCount
    {
        get { Prune(); return _subscriptions.Count; }
    }

    /// <summary>Calls <paramref name="onChange"/> on every change (and now, with the current value, unless told not to).</summary>
    public IDisposable Subscribe(Action<T> onChange, bool callNow = true) => Add(null, onChange, callNow);

    /// <summary>As <see cref="Subscribe"/>, ending when <paramref name="owner"/> is destroyed.</summary>
    public IDisposable Bind(Behaviour owner, Action<T> onChange, bool callNow = true)
    {
        ArgumentNullException.ThrowIfNull(owner);
        return Add(owner, onChange, callNow);
    }

    /// <summary>Tells the subscribers again, for a value changed in place (a list, a record's field).</summary>
    public void Refresh() => Notify();

    public override string ToString() => _value?.ToString() ?? "";

    public static implicit operator T(Bindable<T> b) => b._value;

    private Subscription Add(Behaviour? owner, Action<T> onChange, bool callNow)
    {
        ArgumentNullException.ThrowIfNull(onChange);
        Prune();
        var s = new Subscription(this, owner, onChange);
        _subscriptions.Add(s);
        if (callNow) s.Call(_value);
        return s;
    }

    private void Notify()
    {
        _notifying++;
        try
        {
            // Subscriptions added during a call hear the next change; ones ended during it are skipped.
            int n = _subscriptions.Count;
            for (int i = 0; i < n && i < _subscriptions.Count; i++)
            {
                var s = _subscriptions[i];
                if (s.Live) s.Call(_value);
            }
        }
        finally { _notifying--; }
        Prune();
    }

    private void Prune()
    {
        if (_notifying > 0) return;
        _subscriptions.RemoveAll(static s => !s.Live);
    }

    private sealed class Subscription : IDisposable
    {
        private readonly Bindable<T> _source;
        private readonly Behaviour? _owner;
        private Action<T>? _onChange;

        public Subscription(Bindable<T> source, Behaviour? owner, Action<T> onChange)
        {
            _source = source;
            _owner = owner;
            _onChange = onChange;
        }

        public bool Live => _onChange != null && (_owner == null || (!_owner._destroyed && _owner.IsAlive));

        public void Call(T value)
        {
            try { _onChange?.Invoke(value); }
            catch (Exception ex) { EngineLog.Error("Bindable", $"a subscriber{(_owner != null ? " on '" + _owner.gameObject.Path + "'" : "")} failed: {ex}"); }
        }

        public void Dispose()
        {
            _onChange = null;
            _source.Prune();
        }
    }
}
