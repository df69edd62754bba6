namespace Tesmor.Cloud.Storage;

/// <summary>
/// A read that waits for what it saw to become durable holds no connection while it waits. A caller that bounds how
/// many reads run at once (the listeners' first reads) marks its read with <see cref="Around"/>, and the place it
/// holds is given back as soon as the storage starts that wait, so reads queued behind it go on to the database
/// instead of waiting for a flush they have no part in.
/// </summary>
public static class DurableWait
{
    private static readonly AsyncLocal<Place?> Current = new();

    private sealed class Place(Action leave)
    {
        private int _left;

        public void Leave()
        {
            if (Interlocked.Exchange(ref _left, 1) == 0)
                leave();
        }
    }

    /// <summary>Runs <paramref name="read"/>, calling <paramref name="leave"/> once: when the read starts waiting
    /// for durability, or when it ends.</summary>
    public static async Task Around(Func<Task> read, Action leave)
    {
        var place = new Place(leave);
        Current.Value = place;
        try
        {
            await read().ConfigureAwait(false);
        }
        finally
        {
            Current.Value = null;
            place.Leave();
        }
    }

    /// <summary>Called by a storage as a read starts waiting for durability.</summary>
    internal static void Starting() => Current.Value?.Leave();
}
