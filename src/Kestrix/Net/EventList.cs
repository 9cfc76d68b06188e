namespace Kestrix.Net;

/// <summary>Handler lists of events raised and subscribed on different threads: changed by swapping the whole list, so a raise never sees half a change.</summary>
internal static class EventList
{
    public static void Add<T>(ref T? field, T? handler) where T : Delegate => Swap(ref field, h => (T?)Delegate.Combine(h, handler));

    public static void Remove<T>(ref T? field, T? handler) where T : Delegate => Swap(ref field, h => (T?)Delegate.Remove(h, handler));

    private static void Swap<T>(ref T? field, Func<T?, T?> change) where T : class
    {
        T? seen, next;
        do
        {
            seen = Volatile.Read(ref field);
            next = change(seen);
        } while (!ReferenceEquals(Interlocked.CompareExchange(ref field, next, seen), seen));
    }
}
