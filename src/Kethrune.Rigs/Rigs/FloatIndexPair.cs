namespace Kethrune.Rigs;

/// <summary>One stored entry of a <see cref="SparseFloatArray"/>.</summary>
public struct FloatIndexPair
{
    public float Value;
    public int Index;

    public FloatIndexPair(float value, int index)
    {
        Value = value;
        Index = index;
    }

    public override readonly string ToString() => $"[{Index}]={Value}";
}
