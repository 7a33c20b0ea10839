using System.Text.Json.Nodes;

namespace Kethrune.Rules;

/// <summary>The content a fight is set up from: a template's component as its inheritance resolves it.</summary>
public interface IBattleContent
{
    /// <summary>A template's component, merged along its parents and shared by every reader (never change it); null when absent.</summary>
    JsonObject? Component(string? template, string kind);
}
