using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Shell;
using Kethrune.UI;

namespace Kethrune.Dungeon.Hud;

/// <summary>The squad's commander has no health left: every way into a run asks for its revive first.</summary>
public static class CommanderDown
{
    public static bool IsDown(Kethrune.Player.Deck? deck) => (deck?.Squad.CommanderSlot?.CurrentHp ?? 1) < 1;

    /// <summary>
    /// Opens the commander-down popup (revive, abandon the run, or close); a build without it says why no map opens.
    /// </summary>
    public static void Ask(GameContext game, Action? onRevived, Action? onAbandoned)
    {
        var navigation = game.Get<INavigation>();
        if (navigation.IsRouted(ScreenNames.CommanderDownPopup))
        {
            var opener = PopupManager.Instance.CurrentPopup;
            navigation.Open(ScreenNames.CommanderDownPopup, new CommanderDownRequest(onRevived, onAbandoned));
            // The map's details stand in front of the board, out of the stack's depth rule: the question asked from
            // them stands in front of them.
            if (opener is { IsAlive: true } && PopupManager.Instance.CurrentPopup is { } asked && asked != opener
                && asked.transform.Position.Z > opener.transform.Position.Z - 500)
                UIFactory.MoveTo(asked, asked.gameObject.Layer, opener.transform.Position.Z - 500);
            return;
        }
        OKPopupBehavior.Open(Language.Get("worldmap_commander_down_title", "Maps"), Language.Get("worldmap_commander_down_body", "Maps"));
    }

    /// <summary>As <see cref="Ask(GameContext, Action?, Action?)"/>, for the callers not yet handed a context.</summary>
    public static void Ask(Action? onRevived, Action? onAbandoned) => Ask(GameContext.Of(GameServices.Registry), onRevived, onAbandoned);
}
