using Kethrune.Shell;

namespace Kethrune.Rigs;

/// <summary>Character rigs: nothing of its own to register yet.</summary>
public sealed class RigsModule : IGameModule
{
    public void Register(GameModuleContext context)
    {
        context.ShowcaseScene(CharacterGallery.Name, CharacterGallery.Build);
    }
}
