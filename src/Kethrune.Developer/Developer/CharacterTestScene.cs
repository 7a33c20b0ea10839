/*
 * Lets a developer page through card templates and expressions on a CharacterTester. OnShow
 * collects the template names and creates a new tester; OnUpdate turns key presses into new
 * Character and Animation values on it. The tester acts on those values in its own update and
 * reports back through CurrentCharacter and CurrentAnimation, which feed the caption and the next
 * step through the list.
 */
using System.Numerics;
using Kethrune.Content;
using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Shell;
using Kethrune.UI;

namespace Kethrune.Developer;

/// <summary>
/// A developer's test scene: the character viewer under a test-scene root. The arrow keys step through the card
/// templates (left, right) and the figure's expressions (up, down); the home button goes back to the town.
/// </summary>
public sealed class CharacterTestScene : BaseScene
{
    // The host's shell, read when used.
    private GameContext Context => GameContext.Of(gameObject.Host);

    public const string NAME = "CharacterTestScene";
    public static readonly string[] Expressions = ["idle", "attack", "walk", "abilcast", "abilcast2", "abilcast3", "idlebreak", "victory", "dead"];

    public TestController? Controller;
    public CharacterTester? Tester;
    public GameTextMesh? CaptionText;
    public GameObject? HomeButton;
    public List<string> Templates = new();

    public override void OnShow()
    {
        base.OnShow();
        gameObject.SetActive(true);
        Controller ??= gameObject.AddComponent<TestController>();
        // Each showing starts with a new tester, while the controller and the widgets below are
        // kept from the first one.
        Tester?.gameObject.Destroy();
        // The tester is named by the template it shows first, as an empty Character reads it.
        Templates = (Context.EntityTemplates?.Index?.GetEntitiesByTag("card") ?? new List<GameObject>())
            .Select(t => t.GetEntityTemplateId()).OfType<string>().Where(id => id.Length > 0).ToList();
        // The first card of the squad is preferred, then the first card template. With neither,
        // the name is empty and the tester has nothing to build.
        string first = Context.Deck?.Squad.Cards.FirstOrDefault()?.GetEntityTemplateId() ?? Templates.FirstOrDefault() ?? "";
        var tester = gameObject.AddChild(first);
        tester.Layer = gameObject.Layer;
        Tester = tester.AddComponent<CharacterTester>();
        if (CaptionText == null)
        {
            CaptionText = UIFactory.Text(gameObject, "CaptionText", new Vector3(0, 330, -5), 26, "", 1100, 40, 1, bold: true);
            HomeButton = UIFactory.Button(gameObject, "HomeButton", new Vector3(-540, -340, -5), 160, 60, "button_red", gameObject, nameof(OnHomeButtonClicked)).gameObject;
            UIFactory.SetText(UIFactory.LabelOf(HomeButton), "Town");
            UIFactory.Text(gameObject, "HintText", new Vector3(0, -340, -5), 20, "", 700, 30, 1).text = "Left/Right: template    Up/Down: animation";
            gameObject.SetLayerRecursively(gameObject.Layer);
        }
    }

    public override void OnUpdate()
    {
        if (Tester == null) return;
        var input = Host.Input;
        // An empty list must not get past this test, because the step below divides by its count.
        if (Templates.Count > 0 && (input.GetKeyDown(Key.Right) || input.GetKeyDown(Key.Left)))
        {
            int at = Templates.IndexOf(Tester.CurrentCharacter ?? Tester.Character);
            // Adding Count - 1 steps back by one without going negative: with 5 templates, left
            // from index 0 gives (0 + 4) % 5 = 4. A name not in the list counts as index 0, and
            // right wins if both keys go down together.
            Tester.Character = Templates[((at < 0 ? 0 : at) + (input.GetKeyDown(Key.Right) ? 1 : Templates.Count - 1)) % Templates.Count];
        }
        if (input.GetKeyDown(Key.Up) || input.GetKeyDown(Key.Down))
        {
            bool down = input.GetKeyDown(Key.Down);
            int at = Array.IndexOf(Expressions, Tester.Animation);
            // An animation outside the list, such as the tester's default, starts at "idle" on
            // down and at "dead" on up. Otherwise the nine entries wrap: down from "dead" gives (8
            // + 1) % 9 = 0.
            Tester.Animation = Expressions[at < 0 ? (down ? 0 : Expressions.Length - 1) : (at + (down ? 1 : Expressions.Length - 1)) % Expressions.Length];
        }
        // The caption shows what the tester has taken up, not what was just requested, so it can
        // trail a key press.
        UIFactory.SetText(CaptionText, (Tester.CurrentCharacter ?? "") + "  ·  " + (Tester.CurrentAnimation ?? ""));
    }

    public void OnHomeButtonClicked() => Context.Get<INavigation>().ShowScene(ScreenNames.TownScene);

    public override void HandleEscapeIntent() => OnHomeButtonClicked();
}
