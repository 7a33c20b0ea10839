using Kethrune.Player;
using Kethrune.Contracts;
using System.Numerics;
using Kethrune.Shell;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.UI;

namespace Kethrune.Developer;

/// <summary>A button per line of the packaged encounter list, in columns of five; a press starts that test battle.</summary>
public sealed class EncounterTestPopup : PopupBehavior
{
    public const string LAYOUT = "EncounterTestPopup";
    public const string RESOURCE_PATH = "Data/Test/debug_encounters";

    public readonly List<GameObject> Buttons = new();
    private readonly GameContext m_game;

    public EncounterTestPopup(GameContext game) => m_game = game;

    public override string PopupName => "EncounterTestPopup";
    public override bool ShowHUD => false;

    public static EncounterTestPopup? Open(GameContext game)
    {
        if (!DeveloperBuild.IsDeveloperBuild) return null;
        var popup = CreateLayout<EncounterTestPopup>(LAYOUT);
        if (popup == null) return null;
        PopupManager.Instance.OpenPopup(popup);
        return popup;
    }

    /// <summary>Local place of the n-th button (from 0): column n div 5, row n mod 5.</summary>
    public static Vector3 ButtonPosition(int n) => new(n / 5 * 250 - 300, 200 - n % 5 * 70, -50);

    public void AddButtons(string? list)
    {
        if (list == null)
        {
            GameLog.error("No encounter list at " + RESOURCE_PATH, "Developer");
            return;
        }
        var lines = list.Split('\n').ToList();
        // The line feed that ends the file starts no line of its own; a blank line inside the list still gets a button.
        if (lines.Count > 1 && lines[^1].Trim().Length == 0) lines.RemoveAt(lines.Count - 1);
        foreach (var raw in lines)
        {
            string id = raw.Trim();
            var button = DeveloperButtons.Make<EncounterTestButton>(gameObject, "Encounter" + Buttons.Count, ButtonPosition(Buttons.Count), 230, 60, "button_blue", id, 16);
            button.EncounterId = id;
            Buttons.Add(button.gameObject);
        }
    }

    public void onEncounterButtonPushed(string encounterId)
    {
        m_game.Get<ITestEncounters>().BeginTestEncounter(encounterId);
        Hide(true);
    }

    public void OnCloseClicked() => Hide(true);

    public override void HandleEscapeIntent() => Hide(true);

    public void Hide(bool hudOn)
    {
        m_game.Get<IHud>().SetEnabled(hudOn);
        Close();
    }

    public static GameObject BuildLayout(GameObject? parent)
    {
        var root = PopupLayouts.Root(LAYOUT, parent);
        var popup = root.AddComponent(new EncounterTestPopup(GameContext.Of(root.Host)));
        UIFactory.Panel(root, "Panel", 1060, 560, new Vector3(90, 60, -1));
        UIFactory.Text(root, "Title", new Vector3(100, 300, -2), 28, "", 700, 40, 1, bold: true).text = "Test Encounters";
        PopupLayouts.CloseButton(root, new Vector3(570, 310, -3), nameof(OnCloseClicked));
        popup.AddButtons(BuiltInResources.ReadText(RESOURCE_PATH));
        return root;
    }
}
