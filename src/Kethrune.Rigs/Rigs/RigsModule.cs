using Kethrune.Shell;

namespace Kethrune.Rigs;

/// <summary>Character rigs: the rig cache's start-up step, the overlays that follow a rig, and the character gallery.</summary>
public sealed class RigsModule : IGameModule
{
    public void Register(GameModuleContext context)
    {
        context.StartupStep(StartupOrder.JSONCacheInit, static () => new JSONCacheInitDependencyAction());
        context.ShowcaseScene(CharacterGallery.Name, CharacterGallery.Build);
        RigOverlayTemplates.Register(context);
    }
}
