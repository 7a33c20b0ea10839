using System.Numerics;
using Kethrune.Rules;
using Kethrune.Battle.Hud;
using Kethrune.Battle.Outcome;
using Kethrune.Battle.Scene;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Player;
using Kethrune.Pvp;
using Kethrune.Shell;
using Kethrune.UI;

namespace Kethrune.Battle.Defeat;

/// <summary>
/// The end of a lost battle. Map, horde and arena battles open the death popup (a revive fights on, a retreat ends
/// the battle); a raid opens its own defeat popup; a map PvP fight shows the defeat, then the honour it cost and a
/// continue; a sparring match shows the defeat only. Whatever ends the battle comes through
/// <see cref="finishSequence"/>, which takes the arena's honour stake once and reports the loss.
/// </summary>
public sealed class DefeatSequence : Behaviour
{
    private readonly GameContext m_game;

    public DefeatSequence(GameContext game) => m_game = game;

    public const string OBJECT_NAME = "DefeatSequence";
    public const string DEFEAT_MUSIC = "music_defeat_2";
    public const string HONOR = "e_resource_honor";
    public const float POPUP_DELAY = 0.5f, TEXT_DELAY = 1f, TEXT_SECONDS = 2f;
    private const string Section = "Battle";

    public BattleScene? controller;
    public DeathPopup? dp;
    public RaidDefeatPopup? RaidPopup;
    public GameObject? StreakBonusPopup;
    public GameButton? ContinueButton;
    /// <summary>The arena's honour stake was taken: a second finish takes nothing more.</summary>
    public bool HonorApplied { get; private set; }
    private bool m_finished;

    /// <summary>Adds the sequence to the scene and starts it.</summary>
    public static DefeatSequence Start(BattleScene scene)
    {
        var go = scene.gameObject.AddChild(OBJECT_NAME);
        var sequence = go.AddComponent(new DefeatSequence(scene.Game));
        sequence.controller = scene;
        sequence.startSequence();
        return sequence;
    }

    /// <summary>What a lost battle of this kind shows first.</summary>
    public static string FirstStep(BattleMode mode) => mode switch
    {
        BattleMode.MapPvp => nameof(showDefeatText),
        BattleMode.Raid => nameof(ShowRaidDefeatPopup),
        BattleMode.Sparring => nameof(showDefeatTextOnly),
        _ => nameof(ShowDeathPopup),
    };

    public void startSequence()
    {
        gameObject.Name = OBJECT_NAME;
        controller?.PlayMusicLooped(DEFEAT_MUSIC);
        var mode = controller?.Engine is { } engine ? BattleModes.Of(engine) : BattleMode.Other;
        switch (FirstStep(mode))
        {
            case nameof(showDefeatText): this.SetTimeout(TEXT_DELAY, showDefeatText); break;
            case nameof(ShowRaidDefeatPopup): this.SetTimeout(POPUP_DELAY, ShowRaidDefeatPopup); break;
            case nameof(showDefeatTextOnly): this.SetTimeout(TEXT_DELAY, showDefeatTextOnly); break;
            default: this.SetTimeout(POPUP_DELAY, ShowDeathPopup); break;
        }
    }

    public void ShowDeathPopup()
    {
        if (controller is not { IsAlive: true } scene)
        {
            GameLog.warn("The lost battle went before its death popup", Section);
            return;
        }
        dp = DeathPopup.Open(scene, this);
    }

    public void ShowRaidDefeatPopup()
    {
        if (controller is not { IsAlive: true } scene)
        {
            GameLog.warn("The lost raid battle went before its defeat popup", Section);
            return;
        }
        RaidPopup = RaidDefeatPopup.Open(scene, this);
    }

    /// <summary>The defeat banner, then the honour it cost (or a continue); an open death popup closes.</summary>
    public void showDefeatText()
    {
        controller?.ShowDefeatBanner(TEXT_SECONDS);
        if (dp is { IsAlive: true } popup) popup.Close();
        dp = null;
        this.SetTimeout(TEXT_SECONDS, ShowHonorReward);
    }

    /// <summary>The defeat banner alone, then the battle ends.</summary>
    public void showDefeatTextOnly()
    {
        controller?.ShowDefeatBanner(TEXT_SECONDS);
        this.SetTimeout(TEXT_SECONDS, finishSequence);
    }

    /// <summary>
    /// With an opponent, the honour and streak panel of a defeat, once the server has answered the loss's report;
    /// else the continue button.
    /// </summary>
    public void ShowHonorReward()
    {
        if (!IsAlive || m_finished) return;
        var opponent = m_game.Get<IPvp>().currentOpponent;
        if (opponent == null)
        {
            ShowContinueButton();
            return;
        }
        StreakBonusPopup?.Destroy();
        // A defeat ends the streak.
        string counter = opponent.EventPvp ? "eventPvpWinStreak" : "pvpWinStreak";
        int streak = (int)(m_game.Player?.GetCounterValue(counter) ?? 0);
        int stake = LoseHonorOf(opponent.battleStakes) ?? 0, before = m_game.Get<IPvp>().HonorPoints;
        var table = opponent.EventPvp || opponent.MapPvp ? null : Kethrune.Battle.Outcome.VictorySequence.ArenaStreakTable(m_game);
        var engine = controller?.Engine;
        PvpReportWait.Report(m_game, gameObject, () => engine?.reportResults() != null && engine.LastReportKind == BattleReportKind.Pvp, answer =>
        {
            if (!IsAlive || m_finished) return false;
            Answer = answer;
            var panel = PvpReportWait.Panel(m_game, gameObject, answer, false, false, before, stake, streak, counter, table, s => controller?.PlaySound(s));
            panel.gameObject.SetLayerRecursively(controller?.Hud?.AbilityBarLeft?.gameObject.Layer ?? panel.gameObject.Layer);
            StreakBonusPopup = panel.gameObject;
            return true;
        });
    }

    /// <summary>The server's answer to the loss's report, once it has come.</summary>
    public Kethrune.Battle.Reports.PvpReportAnswer? Answer { get; private set; }

    /// <summary>A tap anywhere ends the battle: the button sits at the lower right, its tap area covers the screen.</summary>
    public void ShowContinueButton()
    {
        controller?.Hud?.AbilityBarLeft?.gameObject.SetActive(false);
        if (ContinueButton is { IsAlive: true }) return;
        var holder = gameObject.AddChild("ContinueHolder");
        var anchor = holder.AddComponent<ScreenAnchor>();
        anchor.Anchor = ScreenAnchorPoint.BottomRight;
        const float width = 120, height = 70;
        anchor.Offset = new Vector2(-(width / 2 + 20), height / 2 + 20);
        var button = ContinueButton = UIFactory.Button(holder, "BasicButton", new Vector3(0, 0, -600), width, height, "button_green", gameObject, nameof(finishSequence));
        // No words on it: an arrow says "on", and a tap anywhere does it.
        UIFactory.LabelOf(button.gameObject)?.gameObject.SetActive(false);
        WidgetArt.Sprite(button.gameObject, "Arrow", "arrow_right", new Vector3(0, 0, -1), 40, 52);
        var box = button.gameObject.GetComponent<BoxCollider2D>() ?? button.gameObject.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(2500, 1600);
        holder.SetLayerRecursively(controller?.Hud?.AbilityBarLeft?.gameObject.Layer ?? holder.Layer);
    }

    /// <summary>The stake's "loseHonorDelta" as a whole number, or null when it holds none.</summary>
    public static int? LoseHonorOf(IReadOnlyDictionary<string, object?>? stakes) =>
        stakes != null && stakes.TryGetValue("loseHonorDelta", out var v) && v != null ? (int)JsonValues.ToDouble(v) : null;

    /// <summary>The battle was revived: the sequence is over.</summary>
    public void Revived()
    {
        dp = null;
        RaidPopup = null;
        gameObject.Destroy();
    }

    /// <summary>The battle ends lost: the arena's honour stake once, the report, and the way out.</summary>
    public void finishSequence()
    {
        if (m_finished) return;
        m_finished = true;
        // The honour the server took, when it has answered; a refused loss takes none.
        if (!HonorApplied && Answer is { } answer)
        {
            HonorApplied = true;
            if (answer is { Counted: true, HonorDelta: int moved }) m_game.Player?.GrantResource(HONOR, moved);
        }
        else if (!HonorApplied && m_game.Get<IPvp>().currentOpponent?.battleStakes is { } stakes && LoseHonorOf(stakes) is int delta)
        {
            HonorApplied = true;
            m_game.Player?.GrantResource(HONOR, delta);
        }
        controller?.LeaveLostBattle();
        gameObject.Destroy();
    }
}
