namespace Sorvane.Core.Collections;

/// <summary>
/// An unbounded first-in first-out pool of plain objects. Objects come back as they were handed in; the pool neither
/// resets nor tracks them.
/// </summary>
public class TObjectPool<T>
{
    private readonly Queue<T> queue = new();

    public int Count => queue.Count;

    public T Query() => queue.Count > 0 ? queue.Dequeue() : Activator.CreateInstance<T>();

    public void Recycle(T obj) => queue.Enqueue(obj);

    public void Purge() => queue.Clear();
}
