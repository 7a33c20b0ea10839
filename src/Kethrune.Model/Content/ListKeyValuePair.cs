namespace Kethrune.Content;

/// <summary>One map entry in a form that travels with a package: a key and its list.</summary>
public sealed class ListKeyValuePair
{
    public string Key;
    public string?[] Value;

    public ListKeyValuePair(string key, IReadOnlyList<string?> list)
    {
        Key = key;
        Value = new string?[list.Count];
        for (int i = 0; i < list.Count; i++) Value[i] = list[i];
    }
}
