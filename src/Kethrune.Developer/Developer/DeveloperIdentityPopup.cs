using Kethrune.Contracts;
using System.Numerics;
using Kethrune.Accounts;
using Kethrune.Shell;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.UI;

namespace Kethrune.Developer;

/// <summary>
/// On a developer device in a developer build: which game server this run talks to. Every way out finishes the
/// start-up step, so the start-up never waits for ever; the back key keeps the default server.
/// </summary>
public sealed class DeveloperIdentityPopup : PopupBehavior
{
    private readonly GameContext m_game;

    public DeveloperIdentityPopup(GameContext game) => m_game = game;

    public const string LAYOUT = "DeveloperIdentityPopup";
    public const string DEFAULT_LABEL = "Local (default)";
    /// <summary>The default server and up to six more, as many as the popup has room for.</summary>
    public const int MAX_CHOICES = 7;

    public IServerChoice? DA;
    public readonly List<GameObject> Buttons = new();
    private bool _answered;

    public override string PopupName => "DeveloperIdentityPopup";
    public override bool ShowHUD => m_game.SceneManager?.getActiveScene()?.HUDEnabled ?? false;

    /// <summary>
    /// The other game servers a developer may pick, label and base address, as the program was told of them; the
    /// server the game started with always comes first, so picking nothing keeps it.
    /// </summary>
    public static IReadOnlyList<(string Label, string Address)> ConfiguredServers { get => S.Configured; set => S.Configured = value ?? []; }

    /// <summary>What the popup offers: the default server, then every configured one with a usable address.</summary>
    public static List<(string Label, string Address)> Choices()
    {
        var choices = new List<(string, string)> { (DEFAULT_LABEL, GameConstants.BASE_SERVER_URL) };
        foreach (var (label, address) in ConfiguredServers)
        {
            if (choices.Count >= MAX_CHOICES) break;
            if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
            {
                GameLog.error("Server choice '" + label + "' has no http address ('" + address + "'); left out", "DeveloperIdentity");
                continue;
            }
            choices.Add((string.IsNullOrWhiteSpace(label) ? uri.Authority : label, address.EndsWith('/') ? address : address + "/"));
        }
        return choices;
    }

    public static DeveloperIdentityPopup? Open(IServerChoice step)
    {
        if (!DeveloperBuild.IsDeveloperBuild) return null;
        var popup = CreateLayout<DeveloperIdentityPopup>(LAYOUT);
        if (popup == null) return null;
        popup.DA = step;
        popup.AddButtons(Choices());
        popup.m_game.SoundManager?.PlayClip("UI_level_up_01");
        PopupManager.Instance.OpenPopup(popup);
        return popup;
    }

    private List<(string Label, string Address)> _choices = new();

    /// <summary>A button per choice, two to a row, each with its address beneath.</summary>
    public void AddButtons(List<(string Label, string Address)> choices)
    {
        _choices = choices;
        for (int i = 0; i < choices.Count; i++)
        {
            var at = new Vector3(i % 2 == 0 ? -140 : 140, 120 - i / 2 * 100, -3);
            var button = DeveloperButtons.Make<DeveloperServerButton>(gameObject, "Server" + i, at, 250, 62, i == 0 ? "button_green" : "button_blue", choices[i].Label, 20);
            button.Index = i;
            var address = UIFactory.Text(gameObject, "Address" + i, at + new Vector3(0, -42, 0), 14, "", 270, 20);
            UIFactory.SetText(address, choices[i].Address);
            Buttons.Add(button.gameObject);
        }
    }

    public override void HandleEscapeIntent() => Answer(null);

    /// <summary>A server button (its index among the choices); the first keeps the default server.</summary>
    public void OnServerClicked(int index) => Answer(index > 0 && index < _choices.Count ? _choices[index].Address : null);

    public void OnDevClicked() => OnServerClicked(0);
    public void OnStagingClicked() => OnServerClicked(1);
    public void OnProdClicked() => OnServerClicked(2);

    private void Answer(string? address)
    {
        if (_answered) return;
        _answered = true;
        Close();
        if (DA == null) return;
        if (string.IsNullOrEmpty(address) || address == GameConstants.BASE_SERVER_URL) DA.Skip();
        else DA.UseOverride(address);
    }

    public static GameObject BuildLayout(GameObject? parent)
    {
        var root = PopupLayouts.Root(LAYOUT, parent);
        root.AddComponent(new DeveloperIdentityPopup(GameContext.Of(root.Host)));
        UIFactory.Panel(root, "Panel", 640, 540, new Vector3(0, -10, -1));
        UIFactory.Text(root, "Title", new Vector3(0, 210, -2), 30, "", 560, 44, 1, bold: true).text = "Choose a server";
        var hint = UIFactory.Text(root, "Hint", new Vector3(0, 172, -2), 16, "", 560, 24);
        UIFactory.SetText(hint, "For this run only. Back keeps the default server.");
        return root;
    }

    private sealed class HostState
    {
        public IReadOnlyList<(string Label, string Address)> Configured = [];
    }

    // Set by the program before a host exists: the flow's items, which the host then takes over.
    private static HostState S => HostItems.Current.Get<HostState>();
}
