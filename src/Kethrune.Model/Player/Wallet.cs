using Kethrune.Shell;
using Kethrune.Engine;

namespace Kethrune.Player;

/// <summary>Amounts of the resources stored in the wallet.</summary>
public sealed class Wallet
{
    public Dictionary<string, double> Values = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Bindable<double>> _watched = new(StringComparer.Ordinal);

    /// <summary>
    /// One amount as screens follow it: every <see cref="Set"/> of that id reaches it (grants, spends, regenerated
    /// units as they are counted in). Made on first ask with the stored amount (0 when none is stored yet).
    /// </summary>
    public Bindable<double> Watch(string id)
    {
        if (!_watched.TryGetValue(id, out var b))
        {
            Values.TryGetValue(id, out var v);
            _watched[id] = b = new Bindable<double>(v);
        }
        return b;
    }

    /// <summary>Stores an amount and tells whoever watches it.</summary>
    public void Set(string id, double value)
    {
        Values[id] = value;
        if (_watched.TryGetValue(id, out var b)) b.Value = value;
    }

    /// <summary>The card-pack currencies (templates tagged "currencypack") held above 0.</summary>
    public List<string> GetCardPacks()
    {
        var list = new List<string>();
        foreach (var (id, amount) in Values)
        {
            if (amount <= 0) continue;
            var root = ModelServices.Current.EntityTemplates?.getEntityTemplateByName(id, true)
                ?.GetComponent<Kethrune.Content.KethruneGameObjectComponent>();
            if (root != null && root.HasTag(Kethrune.Core.Tags.PACK_CURRENCY)) list.Add(id);
        }
        return list;
    }
}
