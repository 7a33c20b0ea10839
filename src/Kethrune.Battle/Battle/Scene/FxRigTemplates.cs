using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Heroes;
using Kethrune.Rigs;
using Kethrune.Shell;

namespace Kethrune.Battle.Scene;

/// <summary>
/// The object templates "Fx/" + effect: each an effect rig playing "play" once, from the rig "fx_" + effect (its
/// package when listed newer, else the built-in copy). The rig arrives with its template; until then it draws nothing.
/// </summary>
public static class FxRigTemplates
{
    public const string RIG_PREFIX = "fx_", ANIMATION = "play";
    private const string Section = "Battle";

    public static void Register(GameModuleContext context)
    {
        foreach (var effect in FxSplash.Names)
            context.Template(FxSplash.TEMPLATE_PREFIX + effect, parent => Build(parent, effect));
    }

    public static GameObject Build(GameObject? parent, string effect)
    {
        var go = parent == null ? new GameObject(EngineHost.Current, effect) : parent.AddChild(effect);
        go.AddComponent<SkeletonMeshRenderer>();
        var rig = go.AddComponent<RiggedFxRigController>();
        rig.initialAnimation = ANIMATION;
        rig.currentAnimation = ANIMATION;
        RigLibrary.Fetch(RIG_PREFIX + effect, template =>
        {
            if (!rig.IsAlive) return;
            if (template == null)
            {
                if (WarnOnce.First(go.Host, "FxRig." + effect)) GameLog.warn("No effect rig " + RIG_PREFIX + effect, Section);
                return;
            }
            string skin = template.FallbackSkin ?? template.Skins.Keys.FirstOrDefault() ?? "default";
            rig.SkinName = skin;
            rig.SkinJSON = template.SkinFile(skin);
            rig.skeletonDataAsset = template.CreateDataAsset(go.Host, AnimationComponent.PlatformFor(AnimationComponent.CharacterSize));
        });
        return go;
    }
}

/// <summary>
/// Showcase entry "BattleEffects": the sample battle, paused on the player's turn, with every effect rig playing over
/// and between the units, each caught at a different moment of its animation.
/// </summary>
public sealed class BattleEffectsShowcase : Behaviour
{
    public const string Name = "BattleEffects";
    private bool m_shown;

    public static void Register(GameModuleContext context) =>
        context.ShowcaseScene(Name, static root =>
        {
            if (GameContext.Of(root.Host).EntityTemplates == null) SampleBattle.PrepareContent(root.Host);
            var go = root.AddChild(BattleScene.NAME);
            var request = SampleBattle.Create();
            request.Engine.AutoBattle = false;
            BattleScene.Pending = request;
            go.AddComponent(new BattleScene(GameContext.Of(go.Host))).OnShow();
            go.AddComponent<BattleEffectsShowcase>();
            return go;
        });

    protected override void Update()
    {
        if (m_shown) return;
        var scene = gameObject.GetComponent<BattleScene>();
        if (scene?.Engine is not { hasBegun: true } engine || engine.PlayerTeam == null || engine.FoeTeam == null) return;
        m_shown = true;
        var views = engine.PlayerTeam.Slots.Concat(engine.FoeTeam.Slots).Select(scene.ViewOf).Where(v => v != null).ToList();
        var names = FxSplash.Names.ToList();
        for (int i = 0; i < names.Count; i++)
        {
            var at = i < views.Count
                ? new System.Numerics.Vector3(views[i]!.X, views[i]!.Y + 80, -1500)
                : new System.Numerics.Vector3(views.Average(v => v!.X), views.Average(v => v!.Y) - 60, -1500);
            var splash = FxSplash.Create(scene.Stage, names[i], at, loop: true);
            if (splash?.Rig != null) splash.Rig.timeOffset = 0.12f + 0.05f * i;
        }
    }
}
