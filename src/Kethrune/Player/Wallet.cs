namespace Kethrune.Player;

/// <summary>Amounts of the resources stored in the wallet.</summary>
public sealed class Wallet
{
    public Dictionary<string, double> Values = new(StringComparer.Ordinal);

    /// <summary>The card-pack currencies (templates tagged "currencypack") held above 0.</summary>
    public List<string> GetCardPacks()
    {
        var list = new List<string>();
        foreach (var (id, amount) in Values)
        {
            if (amount <= 0) continue;
            var root = Kethrune.App.ServiceLocator.EntityTemplates?.getEntityTemplateByName(id, true)
                ?.GetComponent<Kethrune.Content.KethruneGameObjectComponent>();
            if (root != null && root.HasTag(Kethrune.Core.Tags.PACK_CURRENCY)) list.Add(id);
        }
        return list;
    }
}
