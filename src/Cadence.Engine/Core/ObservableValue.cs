namespace Cadence.Engine;

/// <summary>
/// A value many components show and nobody but its owner changes. A subscriber hears the
/// current value at once and every change after it, on the main thread, until its component is
/// destroyed, so no screen polls it and none forgets to unhook.
/// </summary>
public interface IReadOnlyObservable<out T>
{
    T Value { get; }

    /// <summary>Calls <paramref name="changed"/> now with the current value, then on every change, until <paramref name="owner"/> is destroyed or the subscription is disposed.</summary>
    IDisposable Subscribe(Behaviour owner, Action<T> changed);
}

/// <summary>The owner's side of an <see cref="IReadOnlyObservable{T}"/>: it sets the value; a set to an equal value tells nobody.</summary>
public sealed class ObservableValue<T> : IReadOnlyObservable<T>
{
    private readonly List<Subscription> subscriptions = new();
    private T value;

    public ObservableValue(T initial = default) => value = initial;

    public T Value
    {
        get => value;
        set
        {
            if (EqualityComparer<T>.Default.Equals(this.value, value)) return;
            this.value = value;
            foreach (var s in subscriptions.ToArray())
            {
                if (!s.Live) continue;
                try { s.Changed(value); }
                catch (Exception e) { Log.Error("[ObservableValue] " + e); }
            }
        }
    }

    public IDisposable Subscribe(Behaviour owner, Action<T> changed)
    {
        var s = new Subscription(this, owner, changed);
        if (!s.Live) return s;
        subscriptions.Add(s);
        s.Ending = owner.destroyCancellationToken.Register(() => MainThread.Post(s.Dispose));
        changed?.Invoke(value);
        return s;
    }

    /// <summary>Subscribers now listening (tests: a destroyed screen leaves none behind).</summary>
    public int Subscribers
    {
        get
        {
            subscriptions.RemoveAll(s => !s.Live);
            return subscriptions.Count;
        }
    }

    private sealed class Subscription : IDisposable
    {
        private readonly ObservableValue<T> source;
        private readonly Behaviour owner;
        private bool disposed;
        public readonly Action<T> Changed;
        public CancellationTokenRegistration Ending;

        public Subscription(ObservableValue<T> source, Behaviour owner, Action<T> changed)
        {
            this.source = source;
            this.owner = owner;
            Changed = changed ?? (_ => { });
        }

        public bool Live => !disposed && owner.IsAlive();

        public void Dispose()
        {
            if (disposed) return;
            disposed = true;
            Ending.Dispose();
            source.subscriptions.Remove(this);
        }
    }
}
