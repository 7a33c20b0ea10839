using System.Numerics;
using Kethrune.Shell;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Pvp;
using Kethrune.UI;

namespace Kethrune.Battle.Scene;

/// <summary>
/// The panel over a map node's fight against another player's squad: both names, what the fight is worth, and
/// the choice to fight or to flee. The fight's opening waits behind it.
/// </summary>
public sealed class PreMapPvpCombatSceneElementsBehavior : Behaviour
{
    private readonly GameContext m_game;

    public PreMapPvpCombatSceneElementsBehavior(GameContext game) => m_game = game;

    public const string TEMPLATE_NAME = "PreMapPvpCombatSceneElements";
    public const float HEIGHT = 540f;
    /// <summary>Each commander's portrait, above its name plate in its side's space.</summary>
    public static readonly Vector3 PORTRAIT_AT = new(0, 100, -30);

    public BattleScene? Controller;
    public readonly List<GameObject> AllButtons = new();
    public GameObject? BattleButton, FleeButton, RewardsContainer, PlayerContainer, OpponentContainer;
    public Kethrune.Heroes.Widgets.HeroChickletButton? MyCommanderPortrait, OppCommanderPortrait;
    public (GameTextMesh Name, GameTextMesh Guild) MyName, OppName;
    /// <summary>The stake values shown, by stake key ("xpReward", "goldReward" ...).</summary>
    public Dictionary<string, GameTextMesh> StakeValues = new();
    /// <summary>Battle or Flee has been taken: the panel answers nothing more.</summary>
    public bool Chosen { get; private set; }

    /// <summary>The panel made from its object template under the battle scene's object, not yet set up.</summary>
    public static PreMapPvpCombatSceneElementsBehavior Create(BattleScene scene)
        => PvpPanelLayout.Instantiate<PreMapPvpCombatSceneElementsBehavior>(scene, TEMPLATE_NAME);

    public static GameObject BuildLayout(GameObject? parent)
    {
        var root = PvpPanelLayout.Root(parent, TEMPLATE_NAME, HEIGHT, "pvp_map_title");
        var panel = root.AddComponent(new PreMapPvpCombatSceneElementsBehavior(GameContext.Of(root.Host)));
        (panel.MyName, panel.OppName) = PvpPanelLayout.Versus(root, 40);
        panel.PlayerContainer = root.Find("PlayerContainer");
        panel.OpponentContainer = root.Find("OpponentContainer");
        panel.RewardsContainer = root.AddChild("RewardsContainer");
        panel.FleeButton = PvpPanelLayout.Button(root, "FleeButton", new Vector3(-140, -218, -2), "button_red", nameof(OnFleeClicked), "pvp_flee_button");
        panel.BattleButton = PvpPanelLayout.Button(root, "BattleButton", new Vector3(140, -218, -2), "button_green", nameof(OnBattleClicked), "pvp_battle_button");
        return root;
    }

    /// <summary>Shows the fight the scene holds: the player, the opponent and the stakes of the opponent's record.</summary>
    public void Setup(BattleScene scene)
    {
        Controller = scene;
        AllButtons.Clear();
        if (FleeButton is { ActiveSelf: true }) AllButtons.Add(FleeButton);
        if (BattleButton != null) AllButtons.Add(BattleButton);
        m_game.Get<IAnalytics>().Count("PVPmap.Prompt");
        var opponent = scene.PvpOpponent;
        PvpPanelLayout.FillNames(m_game, MyName, OppName, opponent);
        if (RewardsContainer != null) StakeValues = PvpPanelLayout.StakeRows(RewardsContainer, opponent?.battleStakes, -26);
        MyCommanderPortrait = CommanderPortrait(PlayerContainer, m_game.Deck?.Squad?.Commander, 0);
        OppCommanderPortrait = CommanderPortrait(OpponentContainer, opponent?.Squad?.Commander, 180);
    }

    // A commander's portrait over its side on its plate, the opponent's turned to face the player's; none without a commander.
    private Kethrune.Heroes.Widgets.HeroChickletButton? CommanderPortrait(GameObject? side, GameObject? commander, float turn)
    {
        if (side == null || commander == null) return null;
        var holder = side.AddChild("CommanderPortrait");
        holder.Layer = gameObject.Layer;
        var button = Kethrune.Heroes.Widgets.HeroChickletButton.Create(holder, PORTRAIT_AT);
        button.Card = commander;
        button.Rotation = turn;
        button.transform.LocalScale = new Vector3(0.9f, 0.9f, 1);
        button.Layout();
        button.ClassTextMesh?.SetActive(false);
        return button;
    }

    /// <summary>The fight starts: its start is told to the server and the scene opens it.</summary>
    public void OnBattleClicked()
    {
        var engine = Controller?.Engine;
        if (Chosen || engine == null) return;
        Chosen = true;
        m_game.Get<IAnalytics>().Count("PVPmap.Fight");
        var opponent = Controller!.PvpOpponent;
        if (opponent != null && !m_game.Get<IPvp>().FightMapOpponent())
            m_game.TransactionManager?.addTransaction(new StartPvpBattleTransaction(m_game, opponent.UserId, opponent.battleStakes, "map"));
        engine.StartMapPvP();
    }

    /// <summary>The player leaves the node unfought: the flight is reported and the battle left.</summary>
    public void OnFleeClicked()
    {
        if (Chosen || Controller?.Engine == null) return;
        Chosen = true;
        Controller.FleeMapPvp();
        m_game.Get<IAnalytics>().Count("PVPmap.Flee");
        if (gameObject.IsAlive) gameObject.Destroy();
    }
}
