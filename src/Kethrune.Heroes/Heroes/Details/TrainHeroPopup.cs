using System.Globalization;
using System.Numerics;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Heroes.Widgets;
using Kethrune.Player;
using Kethrune.Shell;
using Kethrune.UI;

namespace Kethrune.Heroes.Details;

/// <summary>
/// Every hero of one class in the roster on a sideways strip, each with its level, rarity and a green button that
/// trains one kind one step; the arrows scroll the strip, and the back button returns to the research screen. A step
/// at the cap or held back by research is refused before anything is charged, and only a step that rose is told to
/// the server.
/// </summary>
public sealed class TrainHeroPopup : PopupBehavior
{
    private readonly GameContext m_game;

    public TrainHeroPopup(GameContext game) => m_game = game;

    public const string ResourceName = "TrainHeroPopup";
    /// <summary>The heroes the strip shows at once; the rest wait beyond its edges.</summary>
    public const int PerPage = 7;
    public const float Spacing = 150, ScrollSeconds = 0.25f;

    public string TrainClass = "", TrainType = TrainingComponent.RANK_STRING;
    public int Level;
    public GameTextMesh? TitleText;
    public GameObject? CardContainer;
    public GameButton? ScrollLeftButton, ScrollRightButton, BackButton;
    /// <summary>The first hero in view.</summary>
    public int FirstShown;
    public readonly List<(GameObject Card, SquadDragElement Chiclet, TextMesh Label)> Chiclets = new();

    public override string PopupName => ResourceName;

    /// <summary>The popup for a lower-case class name ("warrior"), a kind and the level the title names.</summary>
    public static TrainHeroPopup Show(GameContext game, string trainClass, string trainType, int currentLevel, GameObject? parent = null, IEnumerable<GameObject>? roster = null)
    {
        var (root, popup, _) = DialogFrame.Build(new TrainHeroPopup(game), ResourceName, parent, 1120, 440, "");
        HeroCardArt.Ensure(root.Host);
        WidgetArt.Ensure(root.Host);
        popup.TrainClass = (trainClass ?? "").ToLowerInvariant();
        popup.TrainType = (trainType ?? "").ToLowerInvariant();
        popup.Level = currentLevel;
        popup.TitleText = root.Find("Title")?.GetComponent<GameTextMesh>();
        UIFactory.SetText(popup.TitleText, TitleFor(popup.TrainClass, popup.TrainType, currentLevel));
        popup.CardContainer = root.AddChild("ScrollingCardContainer");
        popup.CardContainer.Transform.LocalPosition = new Vector3(0, 10, -2);
        popup.ScrollLeftButton = UIFactory.Button(root, "ScrollLeft", new Vector3(-530, 50, -3), 44, 90, "button_blue", root, nameof(OnScrollLeft), "<");
        popup.ScrollRightButton = UIFactory.Button(root, "ScrollRight", new Vector3(530, 50, -3), 44, 90, "button_blue", root, nameof(OnScrollRight), ">");
        popup.BackButton = UIFactory.Button(root, "BackButton", new Vector3(-470, 175, -3), 130, 48, "button_blue", root, nameof(OnBackClicked), labelSize: 18);
        UIFactory.SetText(UIFactory.LabelOf(popup.BackButton.gameObject), HeroTexts.Loc("trainhero_back"));
        popup.Roster = roster?.ToList();
        popup.PopulateCardsToTrain();
        root.SetLayerRecursively(root.Layer);
        PopupManager.Instance.OpenPopup(popup);
        return popup;
    }

    /// <summary>"KNIGHT RANK training, up to 3", the class and the kind in the player's language.</summary>
    public static string TitleFor(string trainClass, string trainType, int level) =>
        HeroTexts.LocWithParams("trainhero_train_max",
            ("0", (HeroTexts.Loc(trainClass + "_className") + " " + HeroTexts.Loc("training_" + trainType)).ToUpperInvariant()),
            ("1", level.ToString(CultureInfo.InvariantCulture)));

    /// <summary>The research screen the strip was opened over: back shows it again, close leaves it too.</summary>
    public GameObject? ResearchScreen;

    /// <summary>The class's heroes in roster order; a class stored as its abbreviation ("kni") counts as its name.</summary>
    public static List<GameObject> HeroesOfClass(GameContext game, string trainClass, IEnumerable<GameObject>? roster = null) =>
        (roster ?? game.Deck?.GetAllCardsInDeck() ?? []).Where(c => ClassOf(c) == trainClass).ToList();

    /// <summary>The heroes to list instead of the player's roster (a showcase's).</summary>
    public List<GameObject>? Roster;

    private static string ClassOf(GameObject card)
    {
        string type = card.GetStats()?.ClassType ?? "";
        return StatisticsComponent.AbrvToClassName(type).ToLowerInvariant();
    }

    public void PopulateCardsToTrain()
    {
        foreach (var (_, chiclet, _) in Chiclets) if (chiclet.IsAlive) chiclet.gameObject.Destroy();
        Chiclets.Clear();
        if (CardContainer == null) return;
        int i = 0;
        foreach (var hero in HeroesOfClass(m_game, TrainClass, Roster))
        {
            var chiclet = SquadDragElement.Create(CardContainer, hero);
            chiclet.transform.LocalPosition = new Vector3((i - (PerPage - 1) / 2f) * Spacing, 40, -1);
            chiclet.Layout();
            var button = UIFactory.Button(chiclet.gameObject, "TrainHeroButton", new Vector3(0, -120, -4), 140, 50, "button_green", gameObject, nameof(OnTrainHeroClicked));
            button.Data = i;
            var label = UIFactory.LabelOf(button.gameObject);
            UIFactory.SetText(label, "");
            var text = WidgetArt.Label(button.gameObject, "ButtonText", new Vector3(0, 0, -1), 15, bold: true);
            Chiclets.Add((hero, chiclet, text));
            updatePrintedText(i);
            i++;
        }
        CardContainer.SetLayerRecursively(gameObject.Layer);
        FirstShown = Math.Clamp(FirstShown, 0, MaxFirst);
        ShowWindow(animate: false);
    }

    private int MaxFirst => Math.Max(0, Chiclets.Count - PerPage);

    public void OnScrollLeft() => ScrollTo(FirstShown - PerPage);
    public void OnScrollRight() => ScrollTo(FirstShown + PerPage);

    /// <summary>Scrolls the strip so the hero at <paramref name="first"/> leads the view (held inside the strip).</summary>
    public void ScrollTo(int first)
    {
        int to = Math.Clamp(first, 0, MaxFirst);
        if (to == FirstShown) return;
        FirstShown = to;
        ShowWindow(animate: true);
    }

    // Only the heroes in view are shown; the container slides to the new window.
    private void ShowWindow(bool animate)
    {
        if (CardContainer == null) return;
        var at = new Vector3(-FirstShown * Spacing, 10, -2);
        if (animate) Tween.MoveLocalTo(CardContainer, at, ScrollSeconds);
        else CardContainer.Transform.LocalPosition = at;
        for (int i = 0; i < Chiclets.Count; i++)
            Chiclets[i].Chiclet.gameObject.SetActive(i >= FirstShown && i < FirstShown + PerPage);
        ScrollLeftButton?.gameObject.SetActive(FirstShown > 0);
        ScrollRightButton?.gameObject.SetActive(FirstShown < MaxFirst);
    }

    public void updatePrintedText(int index)
    {
        if (index < 0 || index >= Chiclets.Count) return;
        var (card, _, label) = Chiclets[index];
        label.Text = HeroTexts.LocWithParams("trainhero_train", ("0", HeroTexts.Loc("training_" + TrainType) + " " +
            HeroTraining.For(card).GetTrainingRank(TrainType).ToString(CultureInfo.CurrentCulture)));
    }

    public void OnTrainHeroClicked(object? data)
    {
        if (data is int i) Train(i);
    }

    /// <summary>One step for the hero at <paramref name="index"/>; the outcome for callers and tests.</summary>
    public TrainingComponent.TrainingStep Train(int index)
    {
        if (index < 0 || index >= Chiclets.Count) return default;
        var (card, chiclet, _) = Chiclets[index];
        var step = HeroTraining.Train(card, TrainType);
        if (!step.Raised) Tween.ShakePosition(chiclet.gameObject, new Vector3(10, 0, 0), 0.3f);
        chiclet.UpdateDisplayInfo();
        updatePrintedText(index);
        return step;
    }

    public void OnCloseClicked()
    {
        Close();
        if (ResearchScreen is { IsAlive: true } research) research.SendMessage("OnCloseClicked");
    }

    /// <summary>Back to the research screen the class's training is researched in.</summary>
    public void OnBackClicked()
    {
        Close();
        if (ResearchScreen is { IsAlive: true, ActiveInHierarchy: true }) return;
        if (!m_game.Get<Kethrune.Contracts.INavigation>().Open(Kethrune.Contracts.ScreenNames.ResearchPopup))
            GameLog.warn("The research screen could not be opened from the class training", "Training");
    }
    public override void HandleEscapeIntent() => Close();
    public override void CleanUp() => gameObject.Destroy();
}
