using Kethrune.Shell;
using Kethrune.Core;

namespace Kethrune.UI;

/// <summary>
/// The world map's hint for a player who left a run with loot unclaimed. It is made ahead (so the map can show it
/// without a wait) and pushed later; closing it either way clears the flag that asked for it.
/// </summary>
public sealed class HavingDifficultyPopup : PopupBehavior
{
    public const string LAYOUT = "HavingDifficultyPopup";
    public const string PACKAGE = "HavingDifficultyPopup-Prefab";
    public const string FLAG = "showHavingDifficultyPopupOnWorldMap";

    public GameTextMesh? PopupTitleText;
    public GameTextMesh? PopupBodyText;
    public GameTextMesh? GotItButtonText;

    public override string PopupName => "HavingDifficultyPopup";

    /// <summary>Makes the popup, hidden and off the stack, and hands it to <paramref name="loaded"/> (null when it cannot be made).</summary>
    public static void Prefetch(Action<HavingDifficultyPopup?> loaded)
    {
        var popup = CreateLayout<HavingDifficultyPopup>(LAYOUT);
        popup?.gameObject.SetActive(false);
        loaded(popup);
    }

    /// <summary>Shows a prefetched popup.</summary>
    public void Open()
    {
        gameObject.SetActive(true);
        PopupManager.Instance.OpenPopup(this);
    }

    protected override void Start()
    {
        UIFactory.SetText(PopupTitleText, Language.Get("havingdifficultypopup_title", "General"));
        UIFactory.SetText(PopupBodyText, Language.Get("havingdifficultypopup_body", "General"));
        UIFactory.SetText(GotItButtonText, Language.Get("havingdifficultypopup_gotit", "General"));
    }

    public void OnCloseButtonClicked() => Close();

    public void OnGotItButtonClicked() => Close();

    public override void CleanUp()
    {
        var player = HostGameState.Of(Host).Player;
        if (player != null)
        {
            try { player.setFlag(FLAG, 0); }
            catch (Exception ex) { GameLog.error("Clearing " + FLAG + " failed: " + ex.Message, "Popups"); }
        }
        base.CleanUp();
    }
}
