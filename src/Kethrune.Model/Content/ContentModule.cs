/*
 * Announces the content component kinds and the content start-up steps to the module context, all
 * in the one call of Register.
 */
using Kethrune.Shell;
using Kethrune.Content.Delivery;

namespace Kethrune.Content;

/// <summary>Game content and its delivery: the content's component kinds, the start-up steps that fetch and read it.</summary>
public sealed class ContentModule : IGameModule
{
    public void Register(GameModuleContext context)
    {
        // Nothing in Register finds kinds by itself, so a new content component needs its Kind
        // added to this list to be announced here.
        foreach (var kind in new[]
                 {
                     ActionComponent.Kind, CharacterAudioComponent.Kind, EntityMappingsComponent.Kind, FxComponent.Kind,
                     IconComponent.Kind, LootComponent.Kind, MasterTuningComponent.Kind, ResourceComponent.Kind,
                     ScriptBuffableComponent.Kind, TimeBoostComponent.Kind, UpgradeComponent.Kind, GrowthCurveComponent.Kind,
                     GuildLevelCurveComponent.Kind, LevelCurveComponent.Kind, RenownCurveComponent.Kind, TargetCurveComponent.Kind,
                     ResistanceCurveComponent.Kind, StatisticsComponent.Kind,
                 })
            context.ComponentKind(kind);

        // Each step is passed as a StartupOrder value and a factory, so Register itself creates no
        // action objects. The lambdas are static and capture nothing, and each call of one gives a
        // new action.
        context.StartupStep(StartupOrder.ManifestLoad, static () => new ManifestLoadDependencyAction());
        context.StartupStep(StartupOrder.BundlePrefetch, static () => new BundlePrefetchDependencyAction());
        context.StartupStep(StartupOrder.EntityTemplate, static () => new EntityTemplateDependencyAction());
        context.StartupStep(StartupOrder.GameTuning, static () => new GameTuningDependencyAction());
        context.StartupStep(StartupOrder.LiveContent, static () => new LiveContentDependencyAction());
        context.StartupStep(StartupOrder.ExperimentEntities, static () => new ExperimentEntitiesDependencyAction());
        context.StartupStep(StartupOrder.AssetCacheInit, static () => new AssetCacheInitDependencyAction());
    }
}
