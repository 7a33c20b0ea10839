using System.Globalization;
using System.Numerics;
using Kethrune.Shell;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.UI;

namespace Kethrune.Heroes.Widgets;

/// <summary>
/// One hero's training: its chiclet and stat block, and a row per track (rank, attributes, abilities) with the
/// level reached of its cap, the embers the next step costs and a train button. A tap trains on the device and tells
/// the server only when the track rose; a step the player cannot pay shakes the row, a track at its cap or held back
/// by research offers none.
/// </summary>
public sealed class HeroTrainingPopup : PopupBehavior
{
    public const string ResourceName = "HeroTrainingPopup";
    private static readonly string[] Kinds = [TrainingComponent.RANK_STRING, TrainingComponent.ATTR_STRING, TrainingComponent.ABILITY_STRING];

    public GameObject? Hero;
    public SquadDragElement? Chiclet;
    public StatsUI? Stats;
    public readonly Dictionary<string, (GameObject Row, TextMesh Level, TextMesh Cost, GameButton Button)> Rows = new();

    public override string PopupName => ResourceName;

    public static HeroTrainingPopup Open(GameObject hero, GameObject? parent = null)
    {
        var popup = Build(hero, parent);
        PopupManager.Instance.OpenPopup(popup);
        return popup;
    }

    public static HeroTrainingPopup Build(GameObject hero, GameObject? parent)
    {
        const float w = 900, h = 560;
        var (root, popup, _) = DialogFrame.Build<HeroTrainingPopup>(ResourceName, parent, w, h, "");
        HeroCardArt.Ensure(root.Host);
        popup.Hero = hero;
        UIFactory.SetText(root.Find("Title")?.GetComponent<GameTextMesh>(), HeroTexts.Loc("training_title"));
        popup.Chiclet = SquadDragElement.Create(root, hero);
        popup.Chiclet.transform.LocalPosition = new Vector3(-330, 120, -2);
        popup.Stats = StatsUI.Create(root, new Vector3(-300, -130, -2));
        popup.Stats.EntityInstance = hero;
        for (int i = 0; i < Kinds.Length; i++)
        {
            string kind = Kinds[i];
            var row = root.AddChild("Row_" + kind);
            row.Transform.LocalPosition = new Vector3(130, 120 - i * 110, -2);
            WidgetArt.Sliced(row, "Backing", "tray", Vector3.Zero, 520, 92);
            var name = WidgetArt.Label(row, "Name", new Vector3(-240, 18, -1), 22, bold: true, pivot: TextAnchor.MiddleLeft);
            name.Color = new Color(1f, 0.86f, 0.45f);
            name.Text = HeroTexts.Loc("training_" + kind);
            var level = WidgetArt.Label(row, "Level", new Vector3(-240, -16, -1), 18, pivot: TextAnchor.MiddleLeft);
            level.Color = new Color(0.9f, 0.86f, 0.78f);
            WidgetArt.Sprite(row, "EmberIcon", "ember", new Vector3(20, 0, -1), 34, 34, WidgetArt.Icons);
            var cost = WidgetArt.Label(row, "Cost", new Vector3(44, 0, -1), 20, bold: true, pivot: TextAnchor.MiddleLeft);
            cost.Color = new Color(1f, 0.7f, 0.4f);
            var button = UIFactory.Button(row, "TrainButton", new Vector3(180, 0, -1), 150, 60, "button_green", root, "OnTrain" + char.ToUpperInvariant(kind[0]) + kind[1..]);
            UIFactory.SetText(UIFactory.LabelOf(button.gameObject), HeroTexts.Loc("training_button"));
            popup.Rows[kind] = (row, level, cost, button);
        }
        root.SetLayerRecursively(root.Layer);
        popup.Chiclet.Layout();
        popup.Refresh();
        return popup;
    }

    /// <summary>Writes each track's level of its cap and the next step's price, and the stat block.</summary>
    public void Refresh()
    {
        if (Hero == null) return;
        var training = HeroTraining.For(Hero);
        foreach (var (kind, row) in Rows)
        {
            int now = training.GetTrainingRank(kind), cap = training.CapFor(kind);
            row.Level.Text = now.ToString(CultureInfo.CurrentCulture) + " / " + cap.ToString(CultureInfo.CurrentCulture);
            bool atCap = now >= cap;
            // Below the cap, a step the research does not allow yet names the research instead of a price.
            bool blocked = !atCap && HeroTraining.IsResearchBlocked(Hero, kind);
            double? price = atCap || blocked ? null : training.NextStepPrice(kind);
            row.Cost.Text = atCap ? HeroTexts.Loc("training_at_cap")
                : blocked ? NeedsResearchText(HeroTraining.RequiredResearch(Hero, kind))
                : HeroCardArt.Thousands(price ?? 0);
            row.Button.gameObject.SetActive(!atCap && !blocked && price != null);
            row.Row.Find("EmberIcon")?.SetActive(!atCap && !blocked);
        }
        Stats?.setup(true);
        Chiclet?.UpdateDisplayInfo();
    }

    // A research the content does not name yet (past the shipped levels) is not shown as its raw key.
    private static string NeedsResearchText(string research) => QZ.HasKey(research, "Research")
        ? HeroTexts.LocWithParams("training_needs_research", ("research", QZ.Loc(research, "Research")))
        : HeroTexts.Loc("training_needs_research_any");

    public void OnTrainRank() => Train(TrainingComponent.RANK_STRING);
    public void OnTrainAttribute() => Train(TrainingComponent.ATTR_STRING);
    public void OnTrainAbility() => Train(TrainingComponent.ABILITY_STRING);

    /// <summary>One step of a track; the outcome for callers and tests.</summary>
    public TrainingComponent.TrainingStep Train(string kind)
    {
        if (Hero == null) return default;
        var step = HeroTraining.Train(Hero, kind);
        if (!step.Raised && Rows.TryGetValue(kind, out var row))
        {
            Tween.ShakePosition(row.Row, new Vector3(12, 0, 0), 0.35f);
            ServiceLocator.SoundManager?.PlayClip("sfx_error");
        }
        Refresh();
        return step;
    }

    public void OnCloseClicked() => Close();
    public override void HandleEscapeIntent() => Close();
    public override void CleanUp() => gameObject.Destroy();
}
