namespace Bumbalo.Engine.Collections;

/// <summary>
/// A reusable copy of a list, for walking it while the walk itself may add to it or remove
/// from it. Every frame walks such lists, so the copy is made into a buffer kept between
/// frames rather than into a new array. A walk that starts inside another walk of the same
/// snapshot gets an array of its own.
/// </summary>
internal sealed class ListSnapshot<T> where T : class
{
    private T[] _buffer = [];
    private bool _taken;

    /// <summary>Copies the list; dispose the lease when the walk is over.</summary>
    public Lease Take(List<T> list)
    {
        if (_taken) return new Lease(null, list.ToArray());
        if (_buffer.Length < list.Count) _buffer = new T[Math.Max(list.Count, _buffer.Length * 2)];
        list.CopyTo(_buffer);
        _taken = true;
        return new Lease(this, _buffer.AsSpan(0, list.Count));
    }

    public ref struct Lease
    {
        private readonly ListSnapshot<T>? _owner;
        private readonly Span<T> _items;

        internal Lease(ListSnapshot<T>? owner, Span<T> items)
        {
            _owner = owner;
            _items = items;
        }

        public readonly ReadOnlySpan<T> Items => _items;

        /// <summary>Lets go of the items (a destroyed object must not stay reachable) and frees the buffer.</summary>
        public readonly void Dispose()
        {
            _items.Clear();
            if (_owner != null) _owner._taken = false;
        }
    }
}
