using System.Collections;
using System.Runtime.CompilerServices;

namespace Chess;

/// <summary>
/// An array-backed stack for the board's histories. It behaves like <see cref="Stack{T}"/>
/// (enumeration and <see cref="ToArray"/> run from the top down) but keeps its array between
/// games and skips the version bookkeeping, so push and pop cost nothing once it has grown.
/// </summary>
public sealed class HistoryStack<T> : IEnumerable<T> where T : unmanaged, IEquatable<T>
{
    private T[] items;
    private int count;

    public HistoryStack(int capacity = 64)
    {
        items = new T[Math.Max(capacity, 4)];
    }

    public int Count => count;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Push(T item)
    {
        if (count == items.Length)
            Array.Resize(ref items, items.Length * 2);
        items[count++] = item;
    }

    /// <summary>Removes and returns the top. An empty stack throws <see cref="InvalidOperationException"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public T Pop()
    {
        if (count == 0)
            ThrowEmpty();
        return items[--count];
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public T Peek()
    {
        if (count == 0)
            ThrowEmpty();
        return items[count - 1];
    }

    public void Clear() => count = 0;

    public bool Contains(T item)
    {
        for (int i = count - 1; i >= 0; i--)
        {
            if (items[i].Equals(item))
                return true;
        }
        return false;
    }

    /// <summary>The entries from the top down, as <see cref="Stack{T}.ToArray"/> gives them.</summary>
    public T[] ToArray()
    {
        var result = new T[count];
        for (int i = 0; i < count; i++)
            result[i] = items[count - 1 - i];
        return result;
    }

    public Enumerator GetEnumerator() => new Enumerator(this);

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private static void ThrowEmpty() => throw new InvalidOperationException("The stack is empty.");

    /// <summary>Walks from the top down; a struct so that foreach allocates nothing.</summary>
    public struct Enumerator : IEnumerator<T>
    {
        private readonly HistoryStack<T> stack;
        private int index;

        internal Enumerator(HistoryStack<T> stack)
        {
            this.stack = stack;
            index = stack.count;
        }

        public T Current => stack.items[index];

        object IEnumerator.Current => Current;

        public bool MoveNext() => --index >= 0;

        public void Reset() => index = stack.count;

        public void Dispose() { }
    }
}
