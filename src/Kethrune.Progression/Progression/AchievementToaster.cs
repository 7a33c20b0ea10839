/*
 * Builds a toaster around one subject, either an earned achievement or a finished research, and
 * plays a sound as it slides in. Both factories follow the same path: the private builder makes
 * the whole object tree with every picture in place, the factory records the subject, writes two
 * texts and leaves one picture active. At most one of the two subject fields is set, and the
 * toaster's name is derived from it. The factories only return the toaster; it reaches the screen
 * once the caller enqueues it.
 */
using System.Numerics;
using Kethrune.Shell;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.UI;

namespace Kethrune.Progression;

/// <summary>
/// Announces an earned achievement with its chain's trophy, or, in the same look, a finished research with a scroll;
/// at the top centre of the screen, through the toaster queue.
/// </summary>
public sealed class AchievementToaster : ToasterBehavior
{
    private readonly GameContext m_game;

    public AchievementToaster(GameContext game) => m_game = game;

    public const string LayoutName = "AchievementToaster";
    public const string PopSound = "UI_Achievement_Animation_Pop_Up";

    public TextMesh? AchievementName;
    public TextMesh? AchievementDescription;
    public AchievementComponent? achievementComponent;
    /// <summary>The template id of the research announced, or null.</summary>
    public string? m_researchComponent;
    public GameObject? GoldTrophy, SilverTrophy, BronzeTrophy;
    public SpriteRenderer? ResearchScroll;

    /// <summary>
    /// Derived from the subject on each read, so two achievements get different names: template id
    /// "a1" gives "AchievementToaster_a1". It is empty until a factory has set a subject.
    /// </summary>
    public override string ToasterName =>
        achievementComponent != null ? LayoutName + "_" + achievementComponent.TemplateId
        : m_researchComponent != null ? LayoutName + "_" + m_researchComponent
        : "";

    public static AchievementToaster? Create(AchievementComponent achievement)
    {
        var toaster = Build();
        toaster.achievementComponent = achievement;
        toaster.Fill(achievement.LocalizedFriendlyName, achievement.Description);
        // Must run on this path, because the builder leaves all four pictures active on top of
        // each other.
        toaster.ShowTrophy(achievement.ChainRank);
        return toaster;
    }

    /// <summary>A finished research, by its template id: its name from the "Research" sheet in the General sheet's texts.</summary>
    public static AchievementToaster? CreateForResearch(string researchTemplateId)
    {
        var toaster = Build();
        toaster.m_researchComponent = researchTemplateId;
        string name = QZ.Loc(researchTemplateId, "Research");
        // The research's own name goes into the description as the "researchName" parameter; the
        // title is the same for any research.
        toaster.Fill(QZ.Loc("research_toast_title"),
            QZ.LocWithParams("research_toast_description", new[] { new KeyValuePair<string, string?>("researchName", name) }));
        toaster.ShowTrophy(null);
        return toaster;
    }

    private void Fill(string name, string description)
    {
        if (AchievementName != null) AchievementName.Text = name;
        if (AchievementDescription != null) AchievementDescription.Text = description;
    }

    /// <summary>Rank 0 bronze, 1 silver, any other gold; none (the research scroll instead) for a research.</summary>
    private void ShowTrophy(int? rank)
    {
        // A null rank equals neither 0 nor 1 and fails the pattern for gold, so all three trophies
        // go off and the scroll comes on. Rank 2 turns on gold alone.
        BronzeTrophy?.SetActive(rank == 0);
        SilverTrophy?.SetActive(rank == 1);
        GoldTrophy?.SetActive(rank is { } r && r != 0 && r != 1);
        ResearchScroll?.gameObject.SetActive(rank == null);
    }

    public override void OnTweenInStart() => m_game.SoundManager?.PlayClip(PopSound);

    private static AchievementToaster Build()
    {
        var host = EngineHost.Current;
        AchievementArt.Ensure(host);
        var root = new GameObject(host, LayoutName) { Layer = GameConstants.TOASTER_LAYER };
        root.Transform.LocalPosition = new Vector3(0, 0, -40);
        var content = root.AddChild("Content");
        content.Transform.LocalPosition = new Vector3(0, -72, 0);
        WidgetArt.Sliced(content, "Plate", "toaster_plate", Vector3.Zero, 560, 120);
        var ring = WidgetArt.Sprite(content, "IconRing", "toaster_icon_ring", new Vector3(-215, 0, -1), 96, 96);
        // The component is passed in ready made because its constructor needs the game context of
        // this host.
        var t = root.AddComponent(new AchievementToaster(GameContext.Of(host)));
        t.BronzeTrophy = AchievementArt.Sprite(ring.gameObject, "BronzeTrophy", "trophy_bronze", new Vector3(0, 0, -1), 76, 76).gameObject;
        t.SilverTrophy = AchievementArt.Sprite(ring.gameObject, "SilverTrophy", "trophy_silver", new Vector3(0, 0, -1), 76, 76).gameObject;
        t.GoldTrophy = AchievementArt.Sprite(ring.gameObject, "GoldTrophy", "trophy_gold", new Vector3(0, 0, -1), 76, 76).gameObject;
        t.ResearchScroll = AchievementArt.Sprite(ring.gameObject, "ResearchScroll", "research_scroll", new Vector3(0, 0, -1), 76, 76);
        // Name and description come from one helper, then get object names of their own.
        var (name, body) = AchievementArt.NameAndDescription(content, new Vector3(-150, 22, -2), 26, 390, 18, 390, 40);
        name.gameObject.Name = "AchievementName";
        body.gameObject.Name = "AchievementDescription";
        t.AchievementName = name;
        t.AchievementDescription = body;
        t.Position = ScreenAnchorPoint.TopCenter;
        // Comes after the children are made, so that the recursive call reaches each of them.
        root.SetLayerRecursively(GameConstants.TOASTER_LAYER);
        return t;
    }
}
