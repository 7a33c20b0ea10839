using System.Globalization;
using Kethrune.Shell;
using Kethrune.Player;

namespace Kethrune.Events;

/// <summary>
/// Finds each event's total-currency threshold table once and answers which rewards a move of the total
/// crosses, and which threshold comes next or was passed last. An event without a table answers as an empty one.
/// </summary>
public sealed class EventStreakBonusManager
{
    public Dictionary<string, StreakRewardsComponent?> CurrentTotalRewards = new(StringComparer.Ordinal);

    private readonly GameContext m_game;

    public EventStreakBonusManager(GameContext game) => m_game = game;

    /// <summary>This host's lookup service, made the first time it is asked for.</summary>
    public static EventStreakBonusManager Of(GameContext game)
    {
        if (game.Services.Find<EventStreakBonusManager>() is { } known) return known;
        var made = new EventStreakBonusManager(game);
        game.Services.Register(made);
        return made;
    }

    public void init()
    {
        var player = m_game.Player;
        if (player == null) return;
        foreach (var id in player.GetActiveEvents()) initEventStreak(id);
    }

    public void initEventStreak(string eventId)
    {
        if (CurrentTotalRewards.ContainsKey(eventId)) return;
        var templates = m_game.EntityTemplates;
        var ev = templates?.getEntityTemplateByName(eventId, true)?.GetComponent<EventsComponent>();
        var table = string.IsNullOrEmpty(ev?.CurrencyTotalRewards) ? null
            : templates?.getEntityTemplateByName(ev.CurrencyTotalRewards, true)?.GetComponent<StreakRewardsComponent>();
        // Only found tables are kept, so content that arrives later is still picked up.
        if (table != null) CurrentTotalRewards[eventId] = table;
    }

    private List<StreakReward> Rows(string eventId)
    {
        initEventStreak(eventId);
        return CurrentTotalRewards.GetValueOrDefault(eventId)?.StreakRewards ?? new List<StreakReward>();
    }

    public List<Grant> GetStreakRewards(string eventId, double before, double after) =>
        Rows(eventId).Where(r => before < r.StreakNumber && r.StreakNumber <= after && r.StreakGrant != null).Select(r => r.StreakGrant!).ToList();

    public Grant? GetNextReward(string eventId, double current) => Rows(eventId).FirstOrDefault(r => r.StreakNumber > current)?.StreakGrant;

    public double GetNextThreshold(string eventId, double current) => Rows(eventId).FirstOrDefault(r => r.StreakNumber > current)?.StreakNumber ?? 0;

    public double GetPreviousThreshold(string eventId, double current)
    {
        double previous = 0;
        foreach (var r in Rows(eventId))
        {
            if (r.StreakNumber > current) return previous;
            previous = r.StreakNumber;
        }
        return previous;
    }

    public List<string> GetAllStreakKeys(string eventId)
    {
        initEventStreak(eventId);
        return CurrentTotalRewards.GetValueOrDefault(eventId)?.KeyList.Select(k => k.ToString(CultureInfo.InvariantCulture)).ToList() ?? new List<string>();
    }
}
