namespace StoryShell.Engine;

/// <summary>
/// A bounded hand-over between a decoder thread and the main thread, with its own pool of buffers: the
/// producer rents a buffer, fills it and adds it (waiting while the queue is full); the consumer takes it and
/// returns it once copied. At most capacity + 2 buffers ever exist (queued, being filled, being shown).
/// </summary>
internal sealed class FrameQueue<T>(int capacity, Func<T> create) where T : class
{
    private readonly Queue<T> _queue = new();
    private readonly Stack<T> _free = new();
    private readonly object _gate = new();
    private bool _closed, _completed;

    public int Capacity { get; } = capacity > 0 ? capacity : throw new ArgumentOutOfRangeException(nameof(capacity));
    public int Allocated { get; private set; }
    public int PeakCount { get; private set; }

    public int Count
    {
        get
        {
            lock (_gate) return _queue.Count;
        }
    }

    public T Rent()
    {
        lock (_gate)
        {
            if (_free.Count > 0) return _free.Pop();
            Allocated++;
        }
        return create();
    }

    public void Return(T item)
    {
        lock (_gate) _free.Push(item);
    }

    /// <summary>Adds an item, waiting while the queue is full; false (and the item back in the pool) once closed.</summary>
    public bool Add(T item)
    {
        lock (_gate)
        {
            while (_queue.Count >= Capacity && !_closed) Monitor.Wait(_gate);
            if (_closed)
            {
                _free.Push(item);
                return false;
            }
            _queue.Enqueue(item);
            PeakCount = Math.Max(PeakCount, _queue.Count);
            Monitor.PulseAll(_gate);
            return true;
        }
    }

    public bool TryPeek(out T item)
    {
        lock (_gate) return _queue.TryPeek(out item!);
    }

    public bool TryTake(out T item)
    {
        lock (_gate)
        {
            if (!_queue.TryDequeue(out item!)) return false;
            Monitor.PulseAll(_gate);
            return true;
        }
    }

    /// <summary>Waits until an item is queued, the producer has completed, the queue is closed or the time is up; true when an item is there.</summary>
    public bool WaitForItem(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        lock (_gate)
        {
            while (_queue.Count == 0 && !_closed && !_completed)
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(_gate, left);
            }
            return _queue.Count > 0;
        }
    }

    /// <summary>Wakes every waiter; adds fail from now on.</summary>
    public void Close()
    {
        lock (_gate)
        {
            _closed = true;
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>The producer adds nothing more (it ended or failed): waiters for an item stop waiting.</summary>
    public void Complete()
    {
        lock (_gate)
        {
            _completed = true;
            Monitor.PulseAll(_gate);
        }
    }
}
