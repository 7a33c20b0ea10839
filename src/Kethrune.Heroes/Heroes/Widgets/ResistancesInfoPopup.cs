/*
 * Shows a dialog that pairs an icon with a localised name for each damage type and hero class.
 * Build() lays out the icons and empty labels from two static tables and stores the labels in
 * named fields; FillTexts() later writes the texts into those fields. Both steps match tables and
 * fields by index alone, so their order must stay the same everywhere. Open() runs the whole
 * sequence, whereas a caller of Build() has to open the popup and fill its texts itself.
 */
using System.Numerics;
using Kethrune.Content;
using Kethrune.Engine;
using Kethrune.UI;

namespace Kethrune.Heroes.Widgets;

/// <summary>The legend of the ten damage types and the six classes; it shows no hero's data.</summary>
public sealed class ResistancesInfoPopup : PopupBehavior
{
    public const string ResourceName = "ResistancesInfoPopup";
    public GameTextMesh? TitleText, BodyText;
    public GameTextMesh? CrushingResistanceText, PiercingResistanceText, SlashingResistanceText, FireResistanceText, IceResistanceText,
        LightningResistanceText, LightResistanceText, VoidResistanceText, PoisonResistanceText, DiseaseResistanceText;
    public GameTextMesh? ClassArcherText, ClassClericText, ClassKnightText, ClassRogueText, ClassWarriorText, ClassWizardText;

    public override string PopupName => ResourceName;

    /// <summary>
    /// Type forms the object names and the sprite name, such as "resistance_Fire", while Key is the
    /// text key. The order must match the label lists in Build() and FillTexts(). With fewer than
    /// ten entries Build() would fail at labels[9]; an eleventh would get an icon and a label that
    /// stays blank, as FillTexts() walks only the ten fields.
    /// </summary>
    private static readonly (string Type, string Key)[] Types =
    [
        ("Crushing", "resistance_crushing"), ("Piercing", "resistance_piercing"), ("Slashing", "resistance_slashing"),
        ("Fire", "resistance_fire"), ("Ice", "resistance_ice"), ("Lightning", "resistance_lightning"), ("Light", "resistance_light"),
        // The void label shows the dark type and the poison label the toxic one.
        ("Dark", "resistance_dark"), ("Toxic", "resistance_toxic"), ("Disease", "resistance_disease"),
    ];

    /// <summary>
    /// The same index rule holds here: row i belongs to the i-th class field in Build() and
    /// FillTexts(). Class picks the icon and Key the text.
    /// </summary>
    private static readonly (string Class, string Key)[] ClassRows =
    [
        (StatisticsComponent.CLASS_TYPE_ARCHER, "archer_className"), (StatisticsComponent.CLASS_TYPE_CLERIC, "cleric_className"),
        (StatisticsComponent.CLASS_TYPE_KNIGHT, "knight_className"), (StatisticsComponent.CLASS_TYPE_ROGUE, "rogue_className"),
        (StatisticsComponent.CLASS_TYPE_WARRIOR, "warrior_className"), (StatisticsComponent.CLASS_TYPE_WIZARD, "wizard_className"),
    ];

    public static ResistancesInfoPopup Open(GameObject? parent = null)
    {
        var popup = Build(parent);
        PopupManager.Instance.OpenPopup(popup);
        // The labels are still empty when the popup is handed to the manager; their texts are
        // written straight afterwards.
        popup.FillTexts();
        return popup;
    }

    public static ResistancesInfoPopup Build(GameObject? parent)
    {
        const float w = 820, h = 560;
        var (root, popup, _) = DialogFrame.Build<ResistancesInfoPopup>(ResourceName, parent, w, h, "");
        HeroCardArt.Ensure(root.Host);
        popup.TitleText = root.Find("Title")?.GetComponent<GameTextMesh>();
        popup.BodyText = UIFactory.Text(root, "BodyText", new Vector3(0, h / 2 - 100, -2), 20, "", w - 80, 60, 2);
        var labels = new GameTextMesh[Types.Length];
        for (int i = 0; i < Types.Length; i++)
        {
            // Fills two columns row by row. Entry 7 ("Dark") gets column 1 and row 3, so its icon
            // stands at x = -300 + 250 = -50 and y = 110 - 156 = -46, with its label 100 further
            // right.
            int col = i % 2, row = i / 2;
            var at = new Vector3(-300 + col * 250, 110 - row * 52, -2);
            HeroCardArt.Sprite(root, "Icon" + Types[i].Type, "resistance_" + Types[i].Type, at, 34, 34);
            labels[i] = UIFactory.Text(root, Types[i].Type + "ResistanceText", at + new Vector3(100, 0, 0), 20, "", 160, 30);
        }
        (popup.CrushingResistanceText, popup.PiercingResistanceText, popup.SlashingResistanceText, popup.FireResistanceText, popup.IceResistanceText,
            popup.LightningResistanceText, popup.LightResistanceText, popup.VoidResistanceText, popup.PoisonResistanceText, popup.DiseaseResistanceText) =
            (labels[0], labels[1], labels[2], labels[3], labels[4], labels[5], labels[6], labels[7], labels[8], labels[9]);
        var classes = new GameTextMesh[ClassRows.Length];
        for (int i = 0; i < ClassRows.Length; i++)
        {
            // The classes form a third column at x = 200, using the same top and 52-unit spacing
            // as the types so that the rows line up. The sixth class ends at y = 110 - 260 = -150,
            // one row below the last damage types at -98.
            var at = new Vector3(200, 110 - i * 52, -2);
            HeroCardArt.Sprite(root, "Class" + i, StatisticsComponent.MapClassToIcon(ClassRows[i].Class), at, 36, 36);
            classes[i] = UIFactory.Text(root, "Class" + ClassRows[i].Class + "Text", at + new Vector3(100, 0, 0), 20, "", 160, 30);
        }
        (popup.ClassArcherText, popup.ClassClericText, popup.ClassKnightText, popup.ClassRogueText, popup.ClassWarriorText, popup.ClassWizardText) =
            (classes[0], classes[1], classes[2], classes[3], classes[4], classes[5]);
        root.SetLayerRecursively(root.Layer);
        return popup;
    }

    public void FillTexts()
    {
        UIFactory.SetText(TitleText, HeroTexts.Loc("resistancesinfo_title"));
        UIFactory.SetText(BodyText, HeroTexts.Loc("resistancesinfo_body"));
        var labels = new[] { CrushingResistanceText, PiercingResistanceText, SlashingResistanceText, FireResistanceText, IceResistanceText,
            LightningResistanceText, LightResistanceText, VoidResistanceText, PoisonResistanceText, DiseaseResistanceText };
        // Goes through the named fields rather than the objects Build() made, so a label
        // reassigned to another field would take that field's text.
        for (int i = 0; i < labels.Length; i++) UIFactory.SetText(labels[i], HeroTexts.Loc(Types[i].Key));
        var classes = new[] { ClassArcherText, ClassClericText, ClassKnightText, ClassRogueText, ClassWarriorText, ClassWizardText };
        for (int i = 0; i < classes.Length; i++) UIFactory.SetText(classes[i], HeroTexts.Loc(ClassRows[i].Key));
    }

    public void OnCloseClicked() => OnCloseButtonClicked();
    public void OnCloseButtonClicked() => Close();
    public override void HandleEscapeIntent() => Close();
    public override void CleanUp() => gameObject.Destroy();
}
