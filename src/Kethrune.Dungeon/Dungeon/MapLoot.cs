using Kethrune.Core;
using Kethrune.Player;

namespace Kethrune.Dungeon;

/// <summary>The reward grants of a node, in reply order, and the last grant of each template.</summary>
public sealed class MapLoot
{
    public List<Grant> Grants = new();
    public Dictionary<string, Grant> GrantByType = new(StringComparer.Ordinal);

    public void loadFromServerObject(List<object?> data)
    {
        foreach (var e in data)
        {
            if (e is not Dictionary<string, object?> obj) continue;
            var grant = Grant.CreateFromData(obj);
            if (!string.IsNullOrEmpty(grant.EntityTemplateId)) GrantByType[grant.EntityTemplateId] = grant;
            Grants.Add(grant);
        }
    }
}
