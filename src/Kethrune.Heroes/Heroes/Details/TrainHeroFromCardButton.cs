using System.Numerics;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Heroes.Widgets;
using Kethrune.Shell;
using Kethrune.UI;

namespace Kethrune.Heroes.Details;

/// <summary>
/// One training kind of a hero on its details screen: the kind's level on a research badge, the embers of the next
/// step, and whether the kind is at its cap or held back by the player's research.
/// </summary>
public sealed class TrainHeroFromCardButton : Behaviour
{
    private readonly GameContext m_game;

    public TrainHeroFromCardButton(GameContext game) => m_game = game;

    public const float Width = 170f, Height = 96f;

    public string TrainType = TrainingComponent.RANK_STRING;
    public GameObject? Hero;
    public TextMesh? CostText, TitleText, KindText;
    public GameObject? CostContainer, researchBG;
    /// <summary>The research picture of the hero's class, under the badge.</summary>
    public GameObject? researchIcon;
    public SlicedSprite? ButtonSprite;
    public bool atMaxLevel;
    public bool researchBlocked;
    public int CurrentLevel, Cap;
    public double Cost;

    public bool isResearchBlocked() => researchBlocked;

    public static TrainHeroFromCardButton Create(GameContext game, GameObject parent, string kind, Vector3 at, GameObject target, string message)
    {
        var button = UIFactory.Button(parent, "Train_" + kind, at, Width, Height, "button_blue", target, message);
        var go = button.gameObject;
        var t = go.AddComponent(new TrainHeroFromCardButton(game));
        t.TrainType = kind;
        t.ButtonSprite = go.GetComponent<SlicedSprite>();
        t.KindText = WidgetArt.Label(go, "Kind", new Vector3(14, 24, -1), 18, bold: true);
        t.KindText.Color = new Color(1f, 0.9f, 0.6f);
        t.KindText.Text = HeroTexts.Loc("training_" + kind);
        t.researchBG = go.AddChild("ResearchBadge");
        t.researchBG.Transform.LocalPosition = new Vector3(-58, 14, -1);
        t.researchIcon = t.researchBG.AddChild("Icon");
        // The kind's level on a small disc at the foot of the research picture.
        WidgetArt.Sprite(t.researchBG, "LevelDisc", "dot_on", new Vector3(14, -14, -1), 26, 26);
        t.TitleText = WidgetArt.Label(t.researchBG, "TitleText", new Vector3(14, -14, -2), 16, bold: true);
        t.CostContainer = go.AddChild("CostContainer");
        t.CostContainer.Transform.LocalPosition = new Vector3(0, -22, -1);
        WidgetArt.Sprite(t.CostContainer, "Ember", "ember", new Vector3(-38, 0, 0), 28, 28, WidgetArt.Icons);
        t.CostText = WidgetArt.Label(t.CostContainer, "CostText", new Vector3(-18, 0, 0), 20, bold: true, pivot: TextAnchor.MiddleLeft);
        go.SetLayerRecursively(parent.Layer);
        return t;
    }

    /// <summary>Refreshes the level, cap, cost and research state; <paramref name="maxResearchedLevel"/> is how far the research lets the kind go.</summary>
    public void setup(int maxResearchedLevel)
    {
        if (Hero == null) return;
        var training = HeroTraining.For(Hero);
        CurrentLevel = training.GetTrainingRank(TrainType);
        Cap = training.CapFor(TrainType);
        atMaxLevel = Cap < CurrentLevel + 1;
        if (TitleText != null) TitleText.Text = CurrentLevel.ToString(System.Globalization.CultureInfo.CurrentCulture);
        if (researchIcon != null)
        {
            ResearchArt.Sprite(researchIcon, ResearchArt.IconFor(researchIcon.Host, Hero.GetStats()?.ClassType), 40);
            researchIcon.SetLayerRecursively(gameObject.Layer);
        }
        researchBlocked = false;
        if (ButtonSprite != null) ButtonSprite.SetSprite(UIResources.Collection, "button_blue");
        if (CostText == null) return;
        CostText.Color = new Color(1f, 1f, 1f);
        if (atMaxLevel)
        {
            CostText.Text = QZ.Loc("TownScene_Max");
            CostContainer?.SetActive(true);
            CostContainer?.Find("Ember")?.SetActive(false);
            if (ButtonSprite != null) ButtonSprite.SetSprite(UIResources.Collection, "button_disabled");
            return;
        }
        CostContainer?.Find("Ember")?.SetActive(true);
        Cost = training.NextStepPrice(TrainType) ?? 0;
        CostText.Text = HeroCardArt.Thousands(Cost);
        if (Cost > (m_game.Player?.GetResourceValue(TrainingComponent.EMBER) ?? 0)) CostText.Color = new Color(1f, 0f, 0f);
        // Held back by research: greyed and unpriced, whatever the wallet holds.
        if (CurrentLevel >= maxResearchedLevel)
        {
            if (ButtonSprite != null) ButtonSprite.SetSprite(UIResources.Collection, "button_disabled");
            CostContainer?.SetActive(false);
            researchBlocked = true;
        }
        else CostContainer?.SetActive(true);
    }
}
