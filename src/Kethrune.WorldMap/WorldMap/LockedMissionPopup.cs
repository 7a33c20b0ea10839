/*
 * Shows a dialog with a locked mission's name, the text on what opens it and, where one can be
 * drawn, its picture. Each GameContext has a slot for one popup: Of returns the live one or builds
 * a hidden one, and Show then fills it, activates it and hands it to PopupManager. CleanUp empties
 * the slot, so the next call of Of builds afresh.
 */
using Kethrune.Shell;
using Kethrune.Content;
using Kethrune.Core;
using System.Numerics;
using Kethrune.Engine;
using Kethrune.UI;

namespace Kethrune.WorldMap;

/// <summary>Says what a locked mission is and what opens it.</summary>
public sealed class LockedMissionPopup : PopupBehavior
{
    private readonly GameContext m_game;

    public LockedMissionPopup(GameContext game) => m_game = game;

    public string? MissionRequested;
    public GameTextMesh? FlavorText, IconFlavorText, TitleText;
    public GameObject? Placeholder;

    // Counted with the dungeon details popup, as the analytics have always grouped them.
    public override string PopupName => "DungeonDetailsPopup";

    private sealed class HostState { public LockedMissionPopup? Instance; }
    private static HostState S(GameContext game) => game.State<HostState>();

    /// <summary>The host's popup, made hidden the first time it is asked for.</summary>
    public static LockedMissionPopup Of(GameContext game)
    {
        // A destroyed popup can still sit in the slot, so being alive is checked as well as being
        // there.
        if (S(game).Instance is { IsAlive: true } open) return open;
        var (root, popup, _) = DialogFrame.Build(new LockedMissionPopup(game), "LockedMissionPopup", null, 640, 380, "");
        popup.TitleText = root.Find("Title")?.GetComponent<GameTextMesh>();
        popup.Placeholder = root.AddChild("Placeholder");
        popup.Placeholder.Transform.LocalPosition = new Vector3(-170, -10, -2);
        popup.FlavorText = UIFactory.Text(root, "Flavor", new Vector3(0, -10, -2), 22, "", 540, 150, 5);
        popup.IconFlavorText = UIFactory.Text(root, "IconFlavor", new Vector3(110, -10, -2), 20, "", 330, 160, 6);
        var ok = UIFactory.Button(root, "OkButton", new Vector3(0, -140, -3), 200, 60, "button_green", root, nameof(OnOkayClicked), "button_label_ok", 24);
        _ = ok;
        root.SetActive(false);
        S(game).Instance = popup;
        return popup;
    }

    public void Show(string missionId)
    {
        MissionRequested = missionId;
        m_game.SoundManager?.PlayClip("UI_scroll_slide_01");
        // For the id "m_gate" the key is "m_gate_locked". Both text meshes get the same words,
        // because the layout is chosen only further down.
        string text = Language.Get(missionId + "_locked", WorldMapScene.DESCRIPTIONS_SHEET);
        UIFactory.SetText(FlavorText, text);
        UIFactory.SetText(IconFlavorText, text);
        IconFlavorText?.gameObject.SetActive(false);
        UIFactory.SetText(TitleText, Language.Get(missionId, WorldMapScene.MISSIONS_SHEET));
        var mission = WorldMapScene.MissionOf(m_game, missionId);
        // Without a mission component the popup is neither activated nor handed to PopupManager.
        if (mission == null) return;
        if (Placeholder != null)
        {
            // Destroying a child may change the list being walked, hence the copy.
            foreach (var c in Placeholder.Children.ToList()) c.Destroy();
            string picture = TemplateValues.AssetName(mission.MiniBG);
            // Only a non-skirmish mission whose picture is at hand gets the narrow text beside it;
            // others keep the wide text alone.
            if (mission.Type != MissionComponent.SKIRMISH_MISSION && WorldMapArt.Has(Host, picture))
            {
                WorldMapArt.Sprite(Placeholder, "Picture", picture, Vector3.Zero, 1.25f);
                IconFlavorText?.gameObject.SetActive(true);
                FlavorText?.gameObject.SetActive(false);
            }
        }
        gameObject.SetActive(true);
        PopupManager.Instance.OpenPopup(this);
    }

    public void OnCloseClicked() { StatsLogCancel(); Close(); }
    public void OnOkayClicked() { StatsLogCancel(); Close(); }
    public override void HandleEscapeIntent() => OnCloseClicked();

    public override void CleanUp()
    {
        if (S(m_game).Instance == this) S(m_game).Instance = null;
        gameObject.Destroy();
    }
}
