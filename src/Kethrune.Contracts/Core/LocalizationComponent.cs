namespace Kethrune.Core;

/// <summary>One sheet as parallel lists: entry i of <see cref="Keys"/> is the key whose text is entry i of <see cref="Values"/>.</summary>
public sealed class LocalizationComponent
{
    public List<string> Keys = new();
    public List<string> Values = new();
}
