namespace Sorvane.Core.Collections;

/// <summary>Integer ids: the oldest handed-back id first, else the next fresh one (1, 2, 3 ...). Nothing is checked.</summary>
public class IDPool
{
    private readonly Queue<int> queue = new();
    private int currentId;

    public int Query() => queue.Count > 0 ? queue.Dequeue() : ++currentId;

    public void Recycle(int id) => queue.Enqueue(id);
}
