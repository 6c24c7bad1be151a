namespace Vorn.Shell.Core;

/// <summary>
/// A first-in first-out pool of reusable objects, made on demand by a generator when the queue runs dry.
/// Main thread only.
/// </summary>
public class ObjectPoolEx<T> : IDisposable
{
    private Queue<T>? _objects;
    private readonly Func<T> _objectGenerator;

    /// <summary>A pool that makes its objects with <paramref name="objectGenerator"/> and starts empty.</summary>
    public ObjectPoolEx(Func<T> objectGenerator)
        : this(objectGenerator, 0)
    {
    }

    /// <summary>
    /// A pool that makes its objects with <paramref name="objectGenerator"/> and queues
    /// <paramref name="preCreate"/> of them up front (none when it is zero or less).
    /// </summary>
    public ObjectPoolEx(Func<T> objectGenerator, int preCreate)
    {
        ArgumentNullException.ThrowIfNull(objectGenerator);
        _objectGenerator = objectGenerator;
        _objects = new Queue<T>(Math.Max(preCreate, 0));
        for (int i = 0; i < preCreate; i++)
            _objects.Enqueue(objectGenerator());
    }

    /// <summary>The number of objects waiting in the queue.</summary>
    /// <exception cref="ObjectDisposedException">After <see cref="Dispose"/>.</exception>
    public int Count => Queue.Count;

    /// <summary>The queue itself, oldest object first.</summary>
    /// <exception cref="ObjectDisposedException">After <see cref="Dispose"/>.</exception>
    public Queue<T> Objects => Queue;

    private Queue<T> Queue
    {
        get
        {
            ObjectDisposedException.ThrowIf(_objects is null, this);
            return _objects;
        }
    }

    /// <summary>The oldest queued object, or a new one from the generator when the queue is empty.</summary>
    /// <exception cref="ObjectDisposedException">After <see cref="Dispose"/>.</exception>
    public T GetObject() => Queue.TryDequeue(out T? item) ? item : _objectGenerator();

    /// <summary>
    /// Queues <paramref name="item"/> for reuse. Nothing checks for duplicates or for objects the pool did not
    /// make: an object put twice is handed out twice.
    /// </summary>
    /// <exception cref="ObjectDisposedException">After <see cref="Dispose"/>.</exception>
    public void PutObject(T item) => Queue.Enqueue(item);

    /// <summary>
    /// Disposes every queued object that is disposable (objects handed out and not returned are the holder's),
    /// then drops the queue; the pool cannot be used afterwards. A second call does nothing.
    /// </summary>
    public void Dispose()
    {
        Queue<T>? objects = _objects;
        if (objects is null)
            return;
        _objects = null;
        foreach (T item in objects)
            (item as IDisposable)?.Dispose();
        GC.SuppressFinalize(this);
    }
}
