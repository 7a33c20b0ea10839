using System.Collections;

namespace Kethrune.Rigs;

/// <summary>
/// A list of floats with a logical length in which only written entries are stored, in the order written.
/// Curve tables are mostly zeros (linear keys), so this keeps them small; reads are a scan of the stored pairs.
/// Valid indices are 0 to Size - 1.
/// </summary>
public sealed class SparseFloatArray : IList<float>
{
    public List<FloatIndexPair> Array = new();
    public int Size;
    public float DefaultValue;

    public SparseFloatArray() { }

    public SparseFloatArray(int size, float defaultValue = 0f)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(size);
        Size = size;
        DefaultValue = defaultValue;
    }

    public int Count => Size;
    public bool IsReadOnly => false;
    /// <summary>Entries actually stored.</summary>
    public int StoredCount => Array.Count;

    public float this[int index]
    {
        get
        {
            CheckIndex(index);
            for (int i = 0; i < Array.Count; i++)
                if (Array[i].Index == index) return Array[i].Value;
            return DefaultValue;
        }
        set
        {
            CheckIndex(index);
            for (int i = 0; i < Array.Count; i++)
            {
                if (Array[i].Index != index) continue;
                Array[i] = new FloatIndexPair(value, index);
                return;
            }
            Array.Add(new FloatIndexPair(value, index));
        }
    }

    private void CheckIndex(int index)
    {
        if ((uint)index >= (uint)Size) throw new ArgumentOutOfRangeException(nameof(index), index, $"index must be below {Size}");
    }

    public void Add(float item) => Array.Add(new FloatIndexPair(item, Size++));

    public void Clear()
    {
        Size = 0;
        Array.Clear();
    }

    public int IndexOf(float item)
    {
        foreach (var p in Array) if (p.Value.Equals(item)) return p.Index;
        return -1;
    }

    public bool Contains(float item)
    {
        foreach (var p in Array) if (p.Value.Equals(item)) return true;
        return false;
    }

    public bool Remove(float item)
    {
        for (int i = 0; i < Array.Count; i++)
        {
            if (!Array[i].Value.Equals(item)) continue;
            Array.RemoveAt(i);
            return true;
        }
        return false;
    }

    /// <summary>Stores a pair at <paramref name="index"/>; when one was there, the pairs at or above it move up one.</summary>
    public void Insert(int index, float item)
    {
        bool existed = false;
        foreach (var p in Array) if (p.Index == index) { existed = true; break; }
        if (existed)
            for (int i = 0; i < Array.Count; i++)
                if (Array[i].Index >= index) Array[i] = new FloatIndexPair(Array[i].Value, Array[i].Index + 1);
        Array.Add(new FloatIndexPair(item, index));
    }

    /// <summary>Removes the stored pair at the index; other indices and the size stay.</summary>
    public void RemoveAt(int index)
    {
        CheckIndex(index);
        for (int i = 0; i < Array.Count; i++)
        {
            if (Array[i].Index != index) continue;
            Array.RemoveAt(i);
            return;
        }
    }

    public void CopyTo(float[] array, int arrayIndex) => throw new NotImplementedException();

    public IEnumerator<float> GetEnumerator() => new SparseFloatArrayEnumerator(this);

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
