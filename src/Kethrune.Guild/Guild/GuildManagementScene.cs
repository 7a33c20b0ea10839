using System.Numerics;
using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Shell;
using Kethrune.UI;

namespace Kethrune.Guild;

/// <summary>
/// The guild's own ground, reached by the town's Guilds door: a backdrop with the guild's banner and name, the hall
/// opened over it at once, a button to open the hall again once it is closed, and the way home to the town.
/// </summary>
public sealed class GuildManagementScene : BaseScene
{
    private readonly GameContext m_game;

    public GuildManagementScene(GameContext game) => m_game = game;

    public const string NAME = ScreenNames.GuildScene;

    public GameObject? Root, HomeButton, HallButton;
    public TextMesh? TitleText;
    /// <summary>The guild the ground was painted for (id, name, banner), so a guild founded, renamed or left repaints it.</summary>
    private string _paintedFor = "";

    public override bool ShowChat => true;

    public override void OnShow()
    {
        base.OnShow();
        gameObject.SetActive(true);
        m_game.Get<IAnalytics>().Count("Guild.Open");
        Root?.Destroy();
        Build();
        if (Host.Sounds.Has(Music)) m_game.SoundManager?.AddBackgroundMusic(Music);
        SceneOpened();
        GuildModule.OpenHall(m_game, null);
    }

    public const string Music = "QZ PVP Lobby v1", SceneOpenTrigger = "e_triggerevents_scene_open";

    /// <summary>The tutorial's hook for the guild's screens: the content may hang a lesson on it.</summary>
    public static void SceneOpened() =>
        Tutorial.Process(SceneOpenTrigger, new Dictionary<string, object?> { ["scene_id"] = "Guild" }, warnMissing: false);

    private string GuildKey() => m_game.Player?.Guild is Guild g ? g.GuildId + "|" + g.GuildName + "|" + g.Herald : "";

    public override void OnUpdate()
    {
        if (Root == null || GuildKey() == _paintedFor || m_game.Popups?.HasPopupOpened() == true) return;
        Root.Destroy();
        Build();
    }

    private void Build()
    {
        _paintedFor = GuildKey();
        WidgetArt.Ensure(Host);
        WidgetArt.Ensure(Host, GuildManagementTabPopup.BannerCollection);
        Root = gameObject.AddChild("GuildSceneElements");
        // Home sits top right: the guild's chat slides out along the left.
        var bg = Root.AddChild("GuildBackground");
        bg.Transform.LocalPosition = new Vector3(0, 0, 50);
        var dim = bg.AddComponent<SolidRect>();
        dim.Width = 1400;
        dim.Height = 900;
        dim.Color = new Color(0.07f, 0.09f, 0.16f);
        var glow = WidgetArt.Sprite(Root, "GuildFloorlight", "sparkle", new Vector3(0, -60, 40), 1000, 420);
        glow.Color = new Color(0.85f, 0.65f, 0.3f, 0.3f);
        var guild = m_game.Player?.Guild as Guild;
        if (guild != null) GuildManagementTabPopup.Banner(Root, "Banner", guild.Herald, new Vector3(0, 60, -1), 220);
        TitleText = WidgetArt.Label(Root, "TitleText", new Vector3(0, 250, -1), 40, bold: true);
        TitleText.Color = new Color(1f, 0.86f, 0.45f);
        TitleText.Text = guild?.GuildName is { Length: > 0 } name ? name : QZ.Loc("guild_title");
        HallButton = UIFactory.Button(Root, "HallButton", new Vector3(0, -150, -2), 300, 64, "button_gold", gameObject, nameof(OnHallClicked), "guild_title", 24).gameObject;
        HomeButton = UIFactory.Button(Root, "HomeButton", new Vector3(540, 330, -2), 160, 60, "button_red", gameObject, nameof(OnHomeClicked)).gameObject;
        UIFactory.SetText(UIFactory.LabelOf(HomeButton), QZ.Loc("rituals_home", "Cards"));
        Root.SetLayerRecursively(gameObject.Layer);
    }

    /// <summary>The hall again, over this ground.</summary>
    public void OnHallClicked()
    {
        if (m_game.Popups?.HasPopupOpened() == true) return;
        GuildModule.OpenHall(m_game, null);
    }

    public void OnHomeClicked()
    {
        SpotlightMaskPopup.HideActiveInstances(HUDEnabled);
        m_game.Popups?.CloseAllPopups();
        m_game.Get<INavigation>().ShowScene(ScreenNames.TownScene);
    }

    public override void HandleEscapeIntent() => OnHomeClicked();

    public override void OnHide()
    {
        Root?.Destroy();
        Root = null;
        base.OnHide();
    }
}
