/*
 * Plugs the developer popups, the character test scene and the developer services into the game.
 * Register adds the layouts and the scene at once and leaves a root-scene callback, which later
 * swaps in the working services, turns on developer calls and asks for the performance panel. Both
 * stages test the build, so in a player build neither adds anything.
 */
using Kethrune.Shell;
using Kethrune.Contracts;
using Kethrune.Core;

namespace Kethrune.Developer;

/// <summary>Developer tools: present only in a developer build, whatever the device stores or a server answers.</summary>
public sealed class DeveloperModule : IGameModule
{
    public void Register(GameModuleContext context)
    {
        if (DeveloperBuild.IsDeveloperBuild)
        {
            context.Template(DevSettingsPopup.LAYOUT, DevSettingsPopup.BuildLayout);
            context.Template(DeveloperIdentityPopup.LAYOUT, DeveloperIdentityPopup.BuildLayout);
            context.Template(EncounterTestPopup.LAYOUT, EncounterTestPopup.BuildLayout);
            context.Template(BountyEventPopup.LAYOUT, BountyEventPopup.BuildLayout);
            context.Scene(CharacterTestScene.NAME, static go => go.AddComponent<CharacterTestScene>());
        }
        context.OnRootScene(static host =>
        {
            var game = GameContext.Of(host);
            // Here and in the two checks below, only the placeholder service is replaced, so an
            // implementation registered earlier stays and a second root scene does not register
            // another.
            if (DeveloperBuild.IsDeveloperBuild && GameServices.Get<IDeveloperTools>() is NoDeveloperTools)
                GameServices.Register<IDeveloperTools>(new DeveloperTools(game));
            if (DeveloperBuild.IsDeveloperBuild && GameServices.Get<IAdminCalls>() is NoAdminCalls)
                GameServices.Register<IAdminCalls>(new AdminCalls(game));
            if (DeveloperBuild.IsDeveloperBuild && GameServices.Get<ITestEncounters>() is NoTestEncounters)
                GameServices.Register<ITestEncounters>(new TestEncounters(game));
            if (DeveloperBuild.IsDeveloperBuild)
            {
                // The chosen developer build is what lets the scenes' Z key call the server.
                GameConstants.ENABLE_DEVELOPER_CALLS = true;
                PerfPanelBehavior.CreateIfEnabled();
            }
        });
    }
}
