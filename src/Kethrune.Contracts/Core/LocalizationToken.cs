namespace Kethrune.Core;

/// <summary>One parameter token of a text: "{name}" or "{name,format}".</summary>
public sealed class LocalizationToken
{
    public string Name = "";
    public string Format = LangConstants.STRING_FORMAT;
    /// <summary>The token exactly as written, braces included.</summary>
    public string ReplaceTarget = "";
    public bool Supplied;
}
