namespace Kethrune.Rules;

/// <summary>One grant of a node's loot.</summary>
public interface IBattleGrant
{
    string? EntityTemplateId { get; }
    double Quantity { get; set; }
    void DoGrant(string context);
}
