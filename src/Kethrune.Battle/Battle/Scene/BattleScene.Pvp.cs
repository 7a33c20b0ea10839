using Kethrune.Shell;
using Kethrune.Core;
using Kethrune.Pvp;

namespace Kethrune.Battle.Scene;

public sealed partial class BattleScene
{
    /// <summary>The wait between Battle on a panel before the fight and the fight banner.</summary>
    public const float PVP_FIGHT_INTRO_DELAY = 0.25f;

    /// <summary>The panels before a map or event fight against another player, while the scene shows one; else null.</summary>
    public PreMapPvpCombatSceneElementsBehavior? MapPvpSceneElements;
    public PreEventPvpCombatSceneElements? EventPvpSceneElements;

    /// <summary>The fight's banner and first turn wait for Battle on the panel before the fight.</summary>
    public bool FightIntroHeld { get; private set; }
    private double m_heldIntroAt;

    /// <summary>The other player whose squad this fight is against: the request's, else the PvP service's.</summary>
    public PvpPlayerData? PvpOpponent => Request?.Opponent ?? m_game.Get<IPvp>().currentOpponent;

    /// <summary>
    /// The first rows of the mode choice: an opponent named by the PvP service makes the battle a map, event or
    /// arena fight, whatever else was asked for. Null without an opponent.
    /// </summary>
    private BattleRequest? PreparePvpEncounter()
    {
        var request = PvpBattle.ForCurrentOpponent(m_game);
        if (request == null) return null;
        var opponent = m_game.Get<IPvp>().currentOpponent;
        GameLog.info("PvP fight against " + (opponent?.ScreenName ?? "the substitute team") + " set up", Section);
        return request;
    }

    /// <summary>A map or event fight opens behind its panel; the others start as they are shown.</summary>
    private void OpenPvpPanel()
    {
        MapPvpSceneElements = null;
        EventPvpSceneElements = null;
        FightIntroHeld = false;
        m_heldIntroAt = 0;
        var engine = Request?.Engine;
        if (engine == null) return;
        // The map's "Duel!" banner has said its word: the fight's own panel names both sides now.
        if (engine.IsMapEventPvpBattle || engine.IsEventPvpBattle || engine.IsMapPvpBattle) Kethrune.UI.MarqueeTextBehavior.HideShown(gameObject.Host);
        if (engine.IsMapEventPvpBattle || engine.IsEventPvpBattle)
        {
            m_game.persistence?.saveAll();
            FightIntroHeld = true;
            EventPvpSceneElements = PreEventPvpCombatSceneElements.Create(this);
            EventPvpSceneElements.Setup(this);
        }
        else if (engine.IsMapPvpBattle)
        {
            m_game.persistence?.saveAll();
            FightIntroHeld = true;
            MapPvpSceneElements = PreMapPvpCombatSceneElementsBehavior.Create(this);
            MapPvpSceneElements.Setup(this);
        }
    }

    /// <summary>Battle on a panel: the panel goes, the bar shows, and the fight's banner follows a moment later.</summary>
    public void BeginPvpFight(bool mapFight)
    {
        if (!FightIntroHeld || m_heldIntroAt > 0) return;
        if ((mapFight ? MapPvpSceneElements?.gameObject : EventPvpSceneElements?.gameObject) is { IsAlive: true } panel) panel.SetActive(false);
        m_heldIntroAt = Now + PVP_FIGHT_INTRO_DELAY;
        if (AbilityBarShown) AbilityBar?.gameObject.SetActive(true);
    }

    /// <summary>The held banner plays once Battle has been pressed and its moment has come, never before the walk-in.</summary>
    private void ReleaseHeldFightIntro()
    {
        if (!FightIntroHeld || m_heldIntroAt <= 0 || Now < m_heldIntroAt) return;
        FightIntroHeld = false;
        // The fight still opens only once the units walking in have reached their places.
        renderFightIntroTween();
    }

    /// <summary>Flee on the map panel: the flight is reported, the squad's health comes back and the battle is left.</summary>
    public void FleeMapPvp()
    {
        var engine = Engine;
        if (engine == null || !engine.IsMapPvpBattle || IntroDone || Finished) return;
        FightIntroHeld = false;
        engine.Flee();
        EndStateStarted = true;
        FinishBattle();
    }

    /// <summary>The fight has opened: outside map, horde and raid battles both players' name plates show.</summary>
    private void OpenPvpHud()
    {
        var engine = Engine;
        if (Hud == null || engine == null || engine.IsMapBattle || engine.IsHordeBattle || engine.IsRaidBattle || !engine.IsPvpBattle) return;
        var opponent = PvpOpponent;
        // The opponent's guild is its digest: "name" and "herald".
        var guild = opponent?.Guild;
        Hud.setupPVPUI(opponent?.ScreenName, guild.SafeGetString("name", null) ?? guild.SafeGetString("GuildName", null), guild.SafeGetString("herald", null));
    }
}
