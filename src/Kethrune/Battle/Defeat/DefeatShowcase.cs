using Kethrune.Battle.Scene;
using Kethrune.Engine;
using Kethrune.Shell;
using Kethrune.UI;

namespace Kethrune.Battle.Defeat;

/// <summary>Showcase scenes of a battle's periphery: "CommanderDown" (the sample commander's tile) and "BattleDeathPopup".</summary>
public static class DefeatShowcase
{
    public const string COMMANDER_DOWN = "CommanderDown", DEATH_POPUP = "BattleDeathPopup";
    public const string SAMPLE_COMMANDER = "e_0001_kethrune_war_h1_1";

    // The shipped templates and the English texts, as a running game has them.
    private static void Prepare(EngineHost host)
    {
        if (GameState.Player == null) UI.WidgetShowcase.Prepare(host);
    }

    public static void Register(GameModuleContext context)
    {
        context.ShowcaseScene(COMMANDER_DOWN, static root =>
        {
            Prepare(root.Host);
            var popup = CommanderDownPopup.Build(root).GetComponent<CommanderDownPopup>()!;
            popup.ShowCommander(SAMPLE_COMMANDER);
            return popup.gameObject;
        });
        context.ShowcaseScene(DEATH_POPUP, static root =>
        {
            Prepare(root.Host);
            var popup = DeathPopup.Build(root).GetComponent<DeathPopup>()!;
            UIFactory.SetText(popup.reviveTokensText, "[0]");
            return popup.gameObject;
        });
    }
}
