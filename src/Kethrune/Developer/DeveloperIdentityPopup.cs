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
    public const string LAYOUT = "DeveloperIdentityPopup";

    /// <summary>The server buttons' labels, in their order on the popup.</summary>
    public static readonly IReadOnlyList<string> ServerLabels = ["Dev", "Staging", "Prod", "Server 1", "Server 2", "Server 3", "Server 4"];

    public IServerChoice? DA;
    private bool _answered;

    public override string PopupName => "DeveloperIdentityPopup";
    public override bool ShowHUD => ServiceLocator.SceneManager?.getActiveScene()?.HUDEnabled ?? false;

    /// <summary>Each button's server address; every one is the development server until a deployment sets them.</summary>
    public static string[] ServerAddresses { get => S.ServerAddresses ??= ServerLabels.Select(_ => GameConstants.BASE_SERVER_URL).ToArray(); set => S.ServerAddresses = value; }

    public static DeveloperIdentityPopup? Open(IServerChoice step)
    {
        if (!DeveloperBuild.IsDeveloperBuild) return null;
        var popup = CreateLayout<DeveloperIdentityPopup>(LAYOUT);
        if (popup == null) return null;
        popup.DA = step;
        ServiceLocator.SoundManager?.PlayClip("UI_level_up_01");
        PopupManager.Instance.OpenPopup(popup);
        return popup;
    }

    public override void HandleEscapeIntent() => Answer(null);

    /// <summary>A server button (its index in <see cref="ServerLabels"/>).</summary>
    public void OnServerClicked(int index) => Answer(index >= 0 && index < ServerAddresses.Length ? ServerAddresses[index] : null);

    public void OnDevClicked() => OnServerClicked(0);
    public void OnStagingClicked() => OnServerClicked(1);
    public void OnProdClicked() => OnServerClicked(2);

    private void Answer(string? address)
    {
        if (_answered) return;
        _answered = true;
        Close();
        if (DA == null) return;
        if (string.IsNullOrEmpty(address)) DA.Skip();
        else DA.UseOverride(address);
    }

    public static GameObject BuildLayout(GameObject? parent)
    {
        var root = PopupLayouts.Root(LAYOUT, parent);
        root.AddComponent<DeveloperIdentityPopup>();
        UIFactory.Panel(root, "Panel", 620, 520, new Vector3(0, 0, -1));
        UIFactory.Text(root, "Title", new Vector3(0, 210, -2), 30, "", 540, 44, 1, bold: true).text = "Choose a server";
        for (int i = 0; i < ServerLabels.Count; i++)
        {
            var at = new Vector3(i % 2 == 0 ? -140 : 140, 130 - i / 2 * 90, -3);
            DeveloperButtons.Make<DeveloperServerButton>(root, "Server" + i, at, 240, 70, i < 3 ? "button_green" : "button_blue", ServerLabels[i], 22).Index = i;
        }
        return root;
    }

    private sealed class HostState
    {
        public string[]? ServerAddresses;
    }

    private static HostState S => GameServices.State<HostState>();
}
