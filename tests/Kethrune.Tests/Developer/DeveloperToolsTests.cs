/*
 * Checks that the developer flag decides which admin and tools services a started host ends up
 * with, and how the popups and readouts of those tools behave. Each test sets the static flag
 * before it creates its host, because the services are chosen while the host starts and steps.
 * Where a callback's effect matters, a counting admin is registered over the host's own after
 * those steps, and the callbacks reach it through the service registry. The server choice test
 * starts from a bare root object instead and registers the tools and the layout it needs by hand.
 */
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Developer;
using Kethrune.Engine;
using Kethrune.Tests.Core;

namespace Kethrune.Tests.Developer;

/// <summary>The developer tools: present only in a developer build, and only the operations of their own list.</summary>
public sealed class DeveloperToolsTests
{
    /// <summary>
    /// Inherits the inert admin calls and overrides one of them, so a test can tell whether a
    /// callback got through to the admin service.
    /// </summary>
    private sealed class CountingAdmin : NoAdminCalls
    {
        public int GodMode;
        /// <summary>
        /// Reports success without invoking done, so nothing that waits for that callback will run
        /// in these tests.
        /// </summary>
        public override bool DemiGodMe(Action? done)
        {
            GodMode++;
            return true;
        }
    }

    [Fact]
    public void APlayerBuildStartsWithoutTheToolsAndRunsNoOperation()
    {
        DeveloperBuild.IsDeveloperBuild = false;
        using var core = CoreHost.WithRootScene();
        core.Steps(3);
        Assert.IsType<NoAdminCalls>(GameServices.Get<IAdminCalls>());
        var admin = new CountingAdmin();
        // Takes the place of the inert service, so an operation that slipped through would show up
        // as a count above zero.
        GameServices.Register<IAdminCalls>(admin);

        Assert.IsType<NoDeveloperTools>(GameServices.Get<IDeveloperTools>());
        Assert.False(ObjectTemplates.Has(DevSettingsPopup.LAYOUT));
        Assert.False(ObjectTemplates.Has(DeveloperIdentityPopup.LAYOUT));
        Assert.Null(DevSettingsPopup.Open(Kethrune.Shell.GameContext.Of(Kethrune.Core.GameServices.Registry)));
        foreach (var op in DevSettingsCallbacks.Operations) Assert.False(DevSettingsCallbacks.Run(GameContext.Of(GameServices.Registry), op.Name), op.Name);
        Assert.Equal(0, admin.GodMode);
    }

    [Fact]
    public void ADeveloperBuildShowsButtonsOnlyForListedOperationsAndPagesThemByTwenty()
    {
        DeveloperBuild.IsDeveloperBuild = true;
        using var core = CoreHost.WithRootScene();
        core.Steps(3);
        Assert.IsType<AdminCalls>(GameServices.Get<IAdminCalls>());
        var admin = new CountingAdmin();
        GameServices.Register<IAdminCalls>(admin);
        Assert.IsType<DeveloperTools>(GameServices.Get<IDeveloperTools>());

        // Names outside the list get no button, however they are spelled in the file.
        var entries = DevSettingsConfig.Parse("""
            {"buttons": [{"title": "Quit!", "callback": "Quit"}, {"title": "Reflect", "callback": "GetType"}, {"title": 7, "callback": "OnDemigodPressed"}, {"callback": 12}]}
            """);
        // Quit and GetType are not listed operations and the callback 12 is not a string, so three
        // of the four entries drop out. The entry titled 7 stays, with the operation's own title
        // in place of the number.
        var only = Assert.Single(entries);
        Assert.Equal("OnDemigodPressed", only.Operation.Name);
        Assert.Equal("Demigod Me", only.Title);

        var popup = DevSettingsPopup.Open(Kethrune.Shell.GameContext.Of(Kethrune.Core.GameServices.Registry))!;
        Assert.NotNull(popup);
        int shipped = popup.Buttons.Count;
        Assert.True(shipped > 0, "the shipped button file names listed operations");
        // One more button than fills the last page: it stands alone, at the first place of a page of its own.
        var list = new List<(string, DevSettingsOperation)>();
        // With 20 to a page and 25 shipped, this gives (25 / 20 + 1) * 20 + 1 = 41: two full pages
        // and index 40 alone on the third. A shipped count that is an exact multiple, such as 20,
        // also gives 41, so at least one button is always added.
        int total = (shipped / DevSettingsPopup.PER_PAGE + 1) * DevSettingsPopup.PER_PAGE + 1;
        for (int i = shipped; i < total; i++) list.Add(("Extra. Button " + i + "!", DevSettingsCallbacks.Find("GoToAppStore")!));
        popup.AddButtons(list);
        Assert.Equal(total, popup.Buttons.Count);
        // The object's name is the title without its spaces and punctuation: "Extra. Button 40!"
        // becomes "ExtraButton40".
        Assert.Equal("ExtraButton" + (total - 1), popup.Buttons[^1].Name);
        Assert.True(popup.PageDownBtn!.ActiveSelf);
        Assert.False(popup.PageUpBtn!.ActiveSelf);
        // Pages count from zero, so 41 buttons end on page 41 / 20 = 2, reached by two presses
        // from the first page.
        int last = total / DevSettingsPopup.PER_PAGE;
        for (int page = 0; page < last; page++) popup.PageDown();
        Assert.Equal(new[] { total - 1 }, popup.Buttons.Select((b, i) => (b, i)).Where(x => x.b.ActiveSelf).Select(x => x.i));
        Assert.Equal(new System.Numerics.Vector3(-330, 5, -2), popup.Buttons[^1].Transform.LocalPosition);
        Assert.False(popup.PageDownBtn.ActiveSelf);
        Assert.True(popup.PageUpBtn.ActiveSelf);
        // A press on the last page must leave the page number where it is.
        popup.PageDown();
        Assert.Equal(last, popup.CurrentPage);

        // This button's page is hidden by now, so its handler is called directly; the count of one
        // shows that it reached the admin registered above.
        var demigod = popup.Buttons.First(b => b.GetComponent<DevSettingsButton>()!.Operation!.Name == "OnDemigodPressed");
        demigod.GetComponent<DevSettingsButton>()!.OnClicked();
        Assert.Equal(1, admin.GodMode);
    }

    [Fact]
    public void TheDebugToolsLayOutTheirListsAndColourTheirReadings()
    {
        DeveloperBuild.IsDeveloperBuild = true;
        using var core = CoreHost.WithRootScene();
        core.Steps(3);
        var popup = EncounterTestPopup.Open(Kethrune.Shell.GameContext.Of(Kethrune.Core.GameServices.Registry))!;
        // The buttons the popup opened with are destroyed and also taken off the list, so that the
        // count and positions below belong to the seven new ones alone.
        popup.Buttons.ForEach(b => b.Destroy());
        popup.Buttons.Clear();
        popup.AddButtons("a\nb\n\nd\ne\nf\ng\n");
        // The blank line keeps its button; the file's last line feed adds none.
        Assert.Equal(7, popup.Buttons.Count);
        // Five buttons fill a column, each 70 below the last from 200 down to -80; the sixth
        // starts the next column, 250 to the right and back at 200.
        Assert.Equal(new[] { -300f, -300, -300, -300, -300, -50, -50 }, popup.Buttons.Select(b => b.Transform.LocalPosition.X));
        Assert.Equal(new[] { 200f, 130, 60, -10, -80, 200, 130 }, popup.Buttons.Select(b => b.Transform.LocalPosition.Y));

        // The readings sit on or near the limits: 30 frames is already white, while 300 of memory
        // is still yellow and 301 turns red.
        Assert.Equal(PerfPanelBehavior.Red, PerfPanelBehavior.FrameRateColor(9.5));
        Assert.Equal(PerfPanelBehavior.Yellow, PerfPanelBehavior.FrameRateColor(25));
        Assert.Equal(Color.White, PerfPanelBehavior.FrameRateColor(30));
        Assert.Equal(PerfPanelBehavior.Yellow, PerfPanelBehavior.MemoryColor(300));
        Assert.Equal(PerfPanelBehavior.Red, PerfPanelBehavior.MemoryColor(301));

        // One debug text stands at a time: showing the second has removed the first by the next
        // step, and the lookup returns the second.
        var first = DebugText.Show("one");
        var second = DebugText.Show("two");
        core.Steps(1);
        Assert.False(first.IsAlive);
        Assert.Same(second, DebugText.CurrentlyRenderedText(Kethrune.Shell.GameContext.Of(Kethrune.Core.GameServices.Registry)));
    }

    /// <summary>
    /// A button of -1 stands for the back key; 1 is the index of the staging server's button.
    /// </summary>
    [Theory]
    [InlineData(-1, "http://default.test/api/")]
    [InlineData(1, "http://staging.test/api/")]
    public void TheServerChoiceFinishesTheStepOnceAndTheBackKeyKeepsTheDefault(int button, string expected)
    {
        DeveloperBuild.IsDeveloperBuild = true;
        using var core = CoreHost.WithRootObjectOnly();
        // The root's own executor is taken off the updates, leaving the step under test to the
        // executor started below.
        core.Root.m_dependencyExecutor!.RemoveForUpdates();
        GameConstants.BASE_SERVER_URL = "http://default.test/api/";
        // A choice without an http address is left out with a log line, not offered.
        DeveloperIdentityPopup.ConfiguredServers = [("Staging", "http://staging.test/api"), ("Broken", "staging.test")];
        var step = new Kethrune.Accounts.DeveloperIdentityDependencyAction(Kethrune.Shell.GameContext.Of(GameServices.Registry));
        var executor = Kethrune.Tests.Startup.DoneStep.Start(step);
        GameServices.Register<IDeveloperTools>(new DeveloperTools(Kethrune.Shell.GameContext.Of(Kethrune.Core.GameServices.Registry)));
        ObjectTemplates.Register(DeveloperIdentityPopup.LAYOUT, DeveloperIdentityPopup.BuildLayout);
        Assert.True(GameServices.Get<IDeveloperTools>().PromptForServer(step));
        var popup = Assert.IsType<DeveloperIdentityPopup>(ServiceLocator.Popups!.CurrentPopup);
        // The default and Staging are offered; Broken has no button.
        Assert.Equal(2, popup.Buttons.Count);
        if (button < 0) popup.HandleEscapeIntent();
        else popup.OnServerClicked(button);
        // A second choice after the popup has been answered must change nothing: the staging case
        // would otherwise end on the default address. The expected staging address also shows that
        // a missing final slash is added.
        popup.OnServerClicked(0);
        Assert.Equal(DependencyExecutor.DEPENDENCY_COMPLETE, executor.GetState(step.Name));
        Assert.Equal(expected, GameConstants.BASE_SERVER_URL);
        Assert.True(step.SKIP);
    }
}
