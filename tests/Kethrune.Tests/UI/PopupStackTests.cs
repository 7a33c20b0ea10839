/*
 * Checks the popup stack: how far in front a new popup is placed, which popup a close takes, when
 * the HUD shows and which popup gets Escape. Popups are opened on the static
 * PopupManager.Instance, so the constructor clears static state before each test and then
 * registers two recorders, whose lists the assertions read. Each test creates its CoreHost first,
 * because popups are game objects on that host, and then compares the manager's state with the
 * popups it kept references to.
 */
using Kethrune.Contracts;
using System.Numerics;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Tests.Core;
using Kethrune.UI;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Accounts;
using Kethrune.Net;

namespace Kethrune.Tests.UI;

public class PopupStackTests
{
    /// <summary>
    /// The answers are plain fields, so that one class can stand for a popup with any name and
    /// either HUD wish. Overriding HandleEscapeIntent without calling the base means that Escape is
    /// counted here and closes nothing.
    /// </summary>
    private sealed class TestPopup : PopupBehavior
    {
        public string Name = "TestPopup";
        public bool Hud = true;
        public int Escapes;
        public override string PopupName => Name;
        public override bool ShowHUD => Hud;
        public override void HandleEscapeIntent() => Escapes++;
    }

    /// <summary>
    /// HUD and chat have opposite values on purpose: a manager that took one setting for the other
    /// would fail the HUD test.
    /// </summary>
    private sealed class HudScene : BaseScene
    {
        public override bool HUDEnabled => false;
        public override bool ShowChat => true;
    }

    private readonly List<string> _counts = new();
    private readonly List<(string template, string popup)> _triggers = new();

    private sealed class Samples(List<string> counts) : NoAnalytics
    {
        public override void CountSample(string eventName, string kingdom) => counts.Add(eventName + ":" + kingdom);
    }

    private sealed class Triggers(List<(string template, string popup)> triggers) : NoTutorial
    {
        /// <summary>
        /// The indexer throws if the data has no "popup_id", so a trigger sent without it is not
        /// recorded as an empty name.
        /// </summary>
        public override void ProcessTrigger(string template, Dictionary<string, object?> data, bool warnMissing) =>
            triggers.Add((template, (string)data["popup_id"]!));
    }

    /// <summary>
    /// xUnit creates a new instance for each test, so this runs before each of them. Reset has to
    /// come first; the recorders, templates and scene are then registered on top of the clean
    /// state.
    /// </summary>
    public PopupStackTests()
    {
        UITestState.Reset();
        GameServices.Register<IAnalytics>(new Samples(_counts));
        GameServices.Register<ITutorial>(new Triggers(_triggers));
        ServiceLocator.EntityTemplates = new Kethrune.Content.EntityTemplateManager { TemplatesLoaded = true };
        SceneManager.RegisterScene("HudScene", static go => go.AddComponent<HudScene>());
    }

    /// <summary>
    /// Name and Hud are set before OpenPopup, since opening already reports the name to analytics
    /// and the tutorial. Set afterwards, the recorded entries would say "TestPopup" whatever name
    /// was asked for.
    /// </summary>
    private static TestPopup Open(EngineHost host, string name = "TestPopup", bool hud = true)
    {
        var p = new GameObject(host, name).AddComponent<TestPopup>();
        p.Name = name;
        p.Hud = hud;
        PopupManager.Instance.OpenPopup(p);
        return p;
    }

    /// <summary>
    /// Smaller Z is nearer the viewer. The first popup stands at -600 and the next at -600 - 500 =
    /// -1100. With that one closed and the first moved to -700, the next comes to -1200, so the
    /// place is worked out from where the open popups stand now, not from a running counter.
    /// </summary>
    [Fact]
    public void EachPopupIsPlacedAtLeast500InFrontOfTheOpenOnes()
    {
        using var core = CoreHost.WithRootObjectOnly();
        var stack = PopupManager.Instance;
        var first = Open(core.Host);
        Assert.Equal(-600f, first.transform.Position.Z);
        var second = Open(core.Host);
        Assert.Equal(-1100f, second.transform.Position.Z);
        stack.ClosePopup(second);
        first.transform.Position = first.transform.Position with { Z = -700 };
        Assert.Equal(-1200f, Open(core.Host).transform.Position.Z);

        // However deep an open popup stands (the end of a run's rewards), the next one opens in front of it.
        stack.CloseAllPopups();
        var deep = Open(core.Host);
        deep.transform.Position = deep.transform.Position with { Z = -4200 };
        // The popup opened last is pushed back to -600, so the top of the stack is no longer the
        // nearest one. The expected -4700 is -4200 - 500: the nearest open popup decides, not the
        // top one.
        Open(core.Host).transform.Position = new Vector3(0, 0, -600);
        Assert.Equal(-4700f, Open(core.Host).transform.Position.Z);
    }

    [Fact]
    public void ClosingByNameAndTopFollowsTheStackAndSparesDeathPopups()
    {
        using var core = CoreHost.WithRootObjectOnly();
        var stack = PopupManager.Instance;
        var a = Open(core.Host, "Same");
        var b = Open(core.Host, "Same");
        var death = Open(core.Host, "DeathPopup");
        // A close without an argument leaves a top popup named "DeathPopup" open; closing it takes
        // its name, as done below.
        stack.ClosePopup();
        Assert.Same(death, stack.CurrentPopup);
        // Two popups share this name and the upper one, b, goes. It is closed from beneath the
        // death popup, so a close by name also reaches below the top.
        stack.ClosePopupByName("Same");
        Assert.True(a.IsAlive);
        Assert.False(b.IsAlive);
        stack.ClosePopupByName("DeathPopup");
        Assert.Same(a, stack.CurrentPopup);
        Assert.Same(a, stack.GetShownPopup<TestPopup>());
        stack.ClosePopup();
        Assert.False(stack.HasPopupOpened());
        stack.ClosePopup();   // nothing on the stack: nothing happens
        Assert.Contains("Dialogs.Show:DeathPopup", _counts);
        Assert.Contains("Dialogs.Close:Same", _counts);
        Assert.Equal(("e_triggerevents_popup_open", "Same"), _triggers[0]);
        Assert.Contains(("e_triggerevents_popup_close", "DeathPopup"), _triggers);
    }

    [Fact]
    public void TheHudFollowsTheTopPopupThenTheScene()
    {
        using var core = CoreHost.WithRootObjectOnly();
        ServiceLocator.SceneManager!.showScene("HudScene");
        var stack = PopupManager.Instance;
        var lower = Open(core.Host, hud: true);
        var upper = Open(core.Host, hud: true);
        Assert.True(stack.HUDEnabled);   // opening a popup that wants the HUD never shows it
        // Closing this popup brings the HUD back because the new top, upper, wants it. Once the
        // last popup is gone the active scene decides, and HudScene says no.
        var hiding = Open(core.Host, hud: false);
        Assert.False(stack.HUDEnabled);
        stack.ClosePopup(hiding);
        Assert.True(stack.HUDEnabled);
        stack.ClosePopup(upper);
        stack.ClosePopup(lower);
        Assert.False(stack.HUDEnabled);   // the scene has no HUD
        Assert.True(ServiceLocator.SceneManager.ChatShown);
        Assert.Same(ServiceLocator.SceneManager.getActiveScene(), lower.ControllerScene);
    }

    [Fact]
    public void CloseAllClosesOnlyThePopupsOpenWhenItStarted()
    {
        using var core = CoreHost.WithRootObjectOnly();
        var a = Open(core.Host, "A");
        Open(core.Host, "B");
        TestPopup? late = null;
        // The handler opens a popup while CloseAllPopups is still at work. That popup has to
        // survive, so the closing must not simply run until the stack is empty.
        a.OnPopupClosed += () => late = Open(core.Host, "Late");
        PopupManager.Instance.CloseAllPopups();
        Assert.Equal(1, PopupManager.Instance.PopupsOpened());
        Assert.Same(late, PopupManager.Instance.CurrentPopup);
    }

    [Fact]
    public void EscapeGoesToTheTopPopupAndEachCommonPopupAnswersItsWay()
    {
        using var core = CoreHost.WithRootScene();
        ServiceLocator.LoadingScreen = new FakeLoadingScreen();
        core.Steps(6);
        bool no = false, yes = false;
        var ok = OKPopupBehavior.Open("T", "B");
        var question = YesNoPopup.Open("Q", "B", () => yes = true, () => no = true)!;
        core.Steps(1);
        Assert.Equal("Yes", UIFactory.LabelOf(question.gameObject.Find("YesButton"))!.text);

        // One key press may close one popup only. The question is on top, so it answers with its
        // "no" callback and closes, while the OK popup below stays open until the second press.
        core.Backend.PressKey(Key.Escape);
        core.Steps(2);
        Assert.True(no);
        Assert.False(yes);
        Assert.False(question.IsAlive);
        Assert.Same(ok, PopupManager.Instance.CurrentPopup);

        core.Backend.PressKey(Key.Escape);
        core.Steps(2);
        Assert.Equal(0, PopupManager.Instance.Count);
    }
}
