using Kethrune.Shell;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Player;
using Kethrune.UI;

namespace Kethrune.Town;

/// <summary>
/// Announces research about to finish: the researcher records are looked at every 3 s, at most one research is
/// announced per 5 s, and each research once per run of the game. Only once the second leadership research is done.
/// </summary>
public sealed class ResearchCompleteObserver : BaseUpdateable
{
    public const string GATE_COUNTER = "e_research_cmd_leadership_2_complete";
    public const double AnnounceBeforeEndMs = 300_000;
    public const float UpdateCooldownSeconds = 3f, ToastCooldownSeconds = 5f;

    public readonly List<string> m_toastsOnCooldown = new();
    public float m_toastCooldown;
    public float m_updateCooldown;
    private bool m_queued;
    private GameContext? m_game;

    public override string Name => "ResearchCompleteObserver";
    public override int FrameFrequency => 0;

    /// <summary>This host's observer.</summary>
    public static ResearchCompleteObserver Of(GameContext game) => game.State<ResearchCompleteObserver>();

    /// <summary>Joins the update queue; the town calls it each time it has loaded, and only the first call joins.</summary>
    public void Init(GameContext game)
    {
        m_game = game;
        if (m_queued) return;
        m_queued = true;
        QueueForUpdates();
    }

    public override void Update(int unused)
    {
        if (m_game != null) Tick(m_game, Engine.Time.deltaTime);
    }

    /// <summary>One frame of <paramref name="seconds"/>; returns the research ids announced in it.</summary>
    public IReadOnlyList<string> Tick(GameContext game, float seconds)
    {
        // Made only when something is announced: this runs every frame in the town.
        List<string>? announced = null;
        if (m_toastCooldown > 0) m_toastCooldown -= seconds;
        if (m_updateCooldown > 0) m_updateCooldown -= seconds;
        var player = game.Player;
        var records = player?.Researchers;
        if (player == null || records == null || m_updateCooldown > 0) return Array.Empty<string>();
        if (player.GetCounterValue(GATE_COUNTER) == 0)
        {
            m_updateCooldown = UpdateCooldownSeconds;
            return Array.Empty<string>();
        }
        double now = Player.Player.Now;
        foreach (var record in records.Values)
        {
            if (m_toastCooldown > 0) break;
            if (record == null || JsonValues.Text(record.GetValueOrDefault("status")) != "active") continue;
            string? name = JsonValues.Text(record.GetValueOrDefault("research_name"));
            if (string.IsNullOrEmpty(name) || m_toastsOnCooldown.Contains(name)) continue;
            var research = game.EntityTemplates?.getEntityTemplateByName(name, true)?.GetComponent<ResearchComponent>();
            if (research == null || record.GetValueOrDefault("time_end") == null) continue;
            if (JsonValues.ToDouble(record["time_end"]) - now >= AnnounceBeforeEndMs) continue;
            m_toastsOnCooldown.Add(name);
            m_toastCooldown = ToastCooldownSeconds;
            (announced ??= new List<string>()).Add(name);
            Progression.AchievementToaster.CreateForResearch(name)?.EnqueueSelf();
        }
        m_updateCooldown = UpdateCooldownSeconds;
        return (IReadOnlyList<string>?)announced ?? Array.Empty<string>();
    }
}
