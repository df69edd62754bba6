namespace Tesmor.Game.Foundation.Scenes;

/// <summary>
/// A stack of idle objects made from a template by a creation function, refilled by <see cref="count"/> when empty.
/// The pool neither resets nor hides objects; its users do.
/// </summary>
public sealed class CObjectPool<T> where T : class
{
    private readonly short count;
    private readonly Func<T, T> create_fn;
    private readonly Stack<T> objects = new();
    private readonly T template;

    /// <summary>Stores the template and the creation function and makes the first <paramref name="count"/> objects.</summary>
    public CObjectPool(short count, T template, Func<T, T> create_fn)
    {
        this.count = count;
        this.template = template;
        this.create_fn = create_fn;
        allocate(count);
    }

    /// <summary>Idle objects in the pool.</summary>
    public int Count => objects.Count;

    /// <summary>The top idle object; an empty pool first makes <see cref="count"/> more.</summary>
    public T pop()
    {
        // A count of zero or less would leave nothing to return: an empty pop then makes one object.
        if (objects.Count == 0) allocate(Math.Max((int)count, 1));
        return objects.Pop();
    }

    /// <summary>Puts an object back on top.</summary>
    public void push(T obj) => objects.Push(obj);

    private void allocate(int n)
    {
        for (var i = 0; i < n; i++) objects.Push(create_fn(template));
    }
}
