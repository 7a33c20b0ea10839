/*
 * Registers two showcase scenes that play the sample battle and differ only in whether the
 * ability's description popup is opened. Show starts the battle with auto-battle off and attaches
 * this behaviour beside the scene; its Update then waits for the fight to begin and raises the
 * banner once.
 */
using Kethrune.Engine;
using Kethrune.Shell;

namespace Kethrune.Battle.Scene;

/// <summary>
/// Showcase entries on the sample battle: "BattleAbilityPrompt", a chosen ability's banner with its info button, and
/// "BattleAbilityInfo", the same banner's description popup opened.
/// </summary>
public sealed class BattleAbilityInfoShowcase : Behaviour
{
    public const string PROMPT = "BattleAbilityPrompt", INFO = "BattleAbilityInfo";
    private const string ABILITY = "e_ability_arc_art";
    public bool OpenInfo;
    private bool m_done;

    public static void Register(GameModuleContext context)
    {
        context.ShowcaseScene(PROMPT, root => Show(root, false));
        context.ShowcaseScene(INFO, root => Show(root, true));
    }

    private static GameObject Show(GameObject root, bool info)
    {
        if (GameContext.Of(root.Host).EntityTemplates == null) SampleBattle.PrepareContent(root.Host);
        var go = root.AddChild(BattleScene.NAME);
        var request = SampleBattle.Create();
        request.Engine.AutoBattle = false;
        // The request is handed over through a static member, so it is set before OnShow.
        BattleScene.Pending = request;
        go.AddComponent(new BattleScene(GameContext.Of(go.Host))).OnShow();
        go.AddComponent<BattleAbilityInfoShowcase>().OpenInfo = info;
        return go;
    }

    protected override void Update()
    {
        var scene = gameObject.GetComponent<BattleScene>();
        // A missing scene, a null engine or an unbegun fight all fail the pattern, so the check
        // repeats next frame.
        if (m_done || scene?.Engine is not { hasBegun: true }) return;
        // Set before the lookup, so a null ability or banner is not retried.
        m_done = true;
        var ability = Kethrune.Rules.AbilityComponent.Lookup(ABILITY);
        var banner = scene.setupAbilityShoutText(ability == null ? null : Hud.BattleTexts.AbilityName(ability), ABILITY, ability?.Icon, null);
        if (OpenInfo) banner?.onClickInfo();
    }
}
