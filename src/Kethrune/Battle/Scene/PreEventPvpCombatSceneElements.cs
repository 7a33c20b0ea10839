using System.Globalization;
using System.Numerics;
using Kethrune.Shell;
using Kethrune.Battle.Hud;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Pvp;
using Kethrune.UI;

namespace Kethrune.Battle.Scene;

/// <summary>
/// The panel over a fight of the running PvP event: both players, what the fight is worth, and how many boosts the
/// player's battle tokens would pay for. The fight belongs to the event from here; its opening waits behind the
/// panel until Battle is pressed.
/// </summary>
public sealed class PreEventPvpCombatSceneElements : Behaviour
{
    public const string TEMPLATE_NAME = "PreEventPvpCombatSceneElements";
    public const string BATTLE_TOKEN = "e_resource_mega_battle_token";
    public const float HEIGHT = 500f;
    private const string Section = "Battle";

    public BattleScene? Controller;
    public readonly List<GameObject> AllButtons = new();
    public GameObject? BattleButton, RewardsContainer, AvailableBG;
    public (GameTextMesh Name, GameTextMesh Guild) MyName, OppName;
    public GameTextMesh? EnergyLeftText, NumPacksAvailable;
    public Dictionary<string, GameTextMesh> StakeValues = new();
    /// <summary>The boosts the player's battle tokens pay for, as last shown.</summary>
    public int PacksAvailable { get; private set; }
    public bool Chosen { get; private set; }

    public static PreEventPvpCombatSceneElements Create(BattleScene scene)
        => PvpPanelLayout.Instantiate<PreEventPvpCombatSceneElements>(scene, TEMPLATE_NAME);

    public static GameObject BuildLayout(GameObject? parent)
    {
        var root = PvpPanelLayout.Root(parent, TEMPLATE_NAME, HEIGHT, "pvp_event_title");
        var panel = root.AddComponent<PreEventPvpCombatSceneElements>();
        (panel.MyName, panel.OppName) = PvpPanelLayout.Versus(root, 126);
        panel.RewardsContainer = root.AddChild("RewardsContainer");
        var boost = panel.AvailableBG = UIFactory.Panel(root, "AvailableBG", 420, 46, new Vector3(0, -140, -2), "bar_bg").gameObject;
        panel.EnergyLeftText = UIFactory.Text(boost, "EnergyLeftText", new Vector3(-30, 0, -1), 20, "", 330, 30);
        panel.NumPacksAvailable = UIFactory.Text(boost, "NumPacksAvailable", new Vector3(175, 0, -1), 24, "", 50, 30, 1, bold: true);
        panel.BattleButton = PvpPanelLayout.Button(root, "BattleButton", new Vector3(0, -204, -2), "button_green", nameof(OnBattleClicked), "pvp_battle_button");
        return root;
    }

    /// <summary>Shows both players and the stakes, makes the fight the player's current PvP event's, and shows the boosts at hand.</summary>
    public void Setup(BattleScene scene)
    {
        Controller = scene;
        AllButtons.Clear();
        if (BattleButton != null) AllButtons.Add(BattleButton);
        var opponent = scene.PvpOpponent;
        PvpPanelLayout.FillNames(MyName, OppName, opponent);
        var player = GameState.Player;
        if (scene.Request?.Engine is { } engine && player?.CurrentPVPEvent is { } ev)
        {
            // A fight on the event's own map was set up without its event: it is the event's from here.
            if (PvpBattle.EventIdOf(player, ev) is { } id) engine.CurrentEvent = id;
            else GameLog.warn("The player's PvP event is not among the active events; the fight keeps its event", Section);
        }
        if (RewardsContainer != null) StakeValues = PvpPanelLayout.StakeRows(RewardsContainer, opponent?.battleStakes, 58);
        ShowBoosts();
    }

    /// <summary>
    /// The boosts the battle tokens pay for; the boost itself is not sold here, so only its count shows, and the
    /// line goes when there is none to buy.
    /// </summary>
    public void ShowBoosts()
    {
        int cost = ServiceLocator.GameTuningManager?.megaBattleCost ?? 0;
        // Content without battle tokens has no boosts to count, and asking the wallet for them would be an error.
        bool known = ServiceLocator.EntityTemplates?.getEntityTemplateByName(BATTLE_TOKEN, true) != null;
        double tokens = known ? GameState.Player?.GetResourceValue(BATTLE_TOKEN) ?? 0 : 0;
        PacksAvailable = cost > 0 && tokens > 0 ? (int)Math.Min(int.MaxValue, Math.Floor(tokens / cost)) : 0;
        bool any = PacksAvailable >= 1;
        AvailableBG?.SetActive(any);
        if (!any) return;
        UIFactory.SetText(EnergyLeftText, BattleTexts.Get("pvp_boosts_available"));
        UIFactory.SetText(NumPacksAvailable, PacksAvailable.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The fight starts: its start is told to the server and the scene opens it; not before the scene has bound the engine.</summary>
    public void OnBattleClicked()
    {
        var engine = Controller?.Engine;
        if (Chosen || engine == null) return;
        Chosen = true;
        GameServices.Get<IAnalytics>().Count("PVPevent.Fight");
        if (Controller!.PvpOpponent is { } opponent)
            ServiceLocator.TransactionManager?.addTransaction(new StartPvpBattleTransaction(opponent.UserId, opponent.battleStakes, "event"));
        engine.StartEventPvP();
    }
}
