using Kethrune.Core;
using Kethrune.Player;

namespace Kethrune.Dungeon.End;

/// <summary>
/// The chest grants of one run's end already given: the end popup and the chest flyers both reveal chest contents,
/// and whichever shows a grant first gives it; the other only shows it.
/// </summary>
public sealed class ChestLedger
{
    private readonly HashSet<Grant> _given = new(ReferenceEqualityComparer.Instance);

    public int Count => _given.Count;

    public bool WasGiven(Grant grant) => _given.Contains(grant);

    /// <summary>Gives the grant unless it was given before; true when it was given now.</summary>
    public bool Give(Grant grant, string context)
    {
        if (!_given.Add(grant))
        {
            GameLog.info("Chest grant already given: " + grant, "DungeonEnd");
            return false;
        }
        grant.DoGrant(context);
        return true;
    }
}
