/*
 * Steps an index from -1 up to Size - 1 and reads through the array's indexer, so each read of
 * Current scans the stored pairs.
 */
using System.Collections;

namespace Kethrune.Rigs;

/// <summary>Walks a sparse array's logical entries, unwritten ones as its default.</summary>
public sealed class SparseFloatArrayEnumerator : IEnumerator<float>
{
    private readonly SparseFloatArray _array;
    private int _ptr = -1;

    public SparseFloatArrayEnumerator(SparseFloatArray array) => _array = array;

    public float Current
    {
        get
        {
            if (_ptr < 0 || _ptr >= _array.Size) throw new InvalidOperationException("The enumerator is not on an entry.");
            return _array[_ptr];
        }
    }

    object IEnumerator.Current => Current;

    /// <summary>
    /// Size is read on each call, so entries added during a walk are visited too.
    /// </summary>
    public bool MoveNext() => ++_ptr < _array.Size;

    public void Reset() => _ptr = -1;

    public void Dispose() { }
}
