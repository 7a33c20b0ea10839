namespace Kethrune.Rules;

/// <summary>A snapshot of one hate list entry for the developer card view.</summary>
public sealed class HateEntry
{
    public string? EntityTemplateId;
    public float HateGenerated;
}
