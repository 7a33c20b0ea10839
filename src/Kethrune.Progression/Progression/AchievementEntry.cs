/*
 * Draws one chain's current achievement and lets the player collect its reward. Build makes the
 * objects, Setup chooses the achievement, and Refresh copies its state onto them. A collect press
 * claims through AchievementManager and starts the trophy's pop-in; when that ends,
 * onTrophyTweenFinish moves on to the next achievement, raises AchievementChanged and refreshes.
 * AchievementPopup listens to that event to keep its own list in step, so a row bound again shows
 * the new achievement.
 */
using Kethrune.Core;
using System.Numerics;
using Kethrune.Shell;
using Kethrune.Engine;
using Kethrune.UI;

namespace Kethrune.Progression;

/// <summary>
/// One chain on the achievements popup: its trophies (one per rank, shown once claimed), the current achievement's
/// name, description, reward and progress, and the collect button while it is complete and unclaimed.
/// </summary>
public sealed class AchievementEntry : Behaviour
{
    private readonly GameContext m_game;

    public AchievementEntry(GameContext game) => m_game = game;

    public const string LayoutName = "AchievementEntry";
    public const float Width = 720, Height = 136;
    public const string CollectSound = "UI_Achievement_Collect";

    public AchievementComponent? achievement;
    public TextMesh? NameTextObject, DescriptionTextObject;
    public GameObject? ProgressGroup;
    public readonly List<TextMesh> RewardTextObjects = new();
    public readonly List<AchievementTrophy> TrophyIcons = new();
    public AchievementProgressBar? ProgressBar;
    public GameObject? CollectButton;
    public SpriteRenderer? RewardIcon;
    public AchievementPopup? parentPopup;

    /// <summary>Raised when the entry moves on to the chain's next achievement.</summary>
    public event Action<AchievementEntry>? AchievementChanged;

    public void Setup(AchievementComponent shown)
    {
        achievement = shown;
        Refresh();
    }

    public void Refresh()
    {
        var a = achievement;
        if (a == null) return;
        // Trophies follow the whole chain, not just the shown achievement. Each is found by
        // ChainRank, so with three sockets a rank of 3 has no trophy and is skipped.
        var manager = AchievementManager.Of(m_game);
        if (manager != null && manager.AchievementChains.TryGetValue(a.ChainName ?? "", out var chain))
            foreach (var ranked in chain)
                if (ranked.ChainRank >= 0 && ranked.ChainRank < TrophyIcons.Count)
                    TrophyIcons[ranked.ChainRank].TrophyObject?.SetActive(ranked.IsClaimedBy(m_game.Player));
        string name;
        // A claimed achievement is what remains at the end of a chain, so neither progress nor a
        // button is shown.
        if (a.IsClaimedBy(m_game.Player))
        {
            ProgressGroup?.SetActive(false);
            CollectButton?.SetActive(false);
            name = a.LocalizedFriendlyName + " - " + QZ.Loc("achievement_complete", LangConstants.ACHIEVEMENT_SHEET);
        }
        else
        {
            if (ProgressBar != null)
            {
                ProgressBar.progress = a.PercentCompleteFor(m_game.Player);
                ProgressBar.statusText = a.RequirementDescriptionFor(m_game.Player);
                ProgressBar.Refresh();
            }
            // The button and the progress group swap places on this value, so only one of them is
            // visible.
            bool complete = a.IsComplete;
            CollectButton?.SetActive(complete);
            ProgressGroup?.SetActive(!complete);
            name = a.LocalizedFriendlyName;
        }
        if (NameTextObject != null) NameTextObject.Text = name;
        if (DescriptionTextObject != null) DescriptionTextObject.Text = a.Description;
        foreach (var t in RewardTextObjects) t.Text = a.RewardDescription;
        if (RewardIcon != null)
        {
            // Uses the last grant to match RewardDescription; with no grants the id is null and
            // the icon is hidden.
            string? reward = a.Grants.Count > 0 ? a.Grants[^1].GetEntityTemplateId() : null;
            RewardIcon.SetSprite(WidgetArt.Icons, GenericIconToaster.IconSprite(Host, reward));
            RewardIcon.gameObject.SetActive(reward != null);
        }
    }

    /// <summary>The collect button: claims, plays the collect sound and pops the rank's trophy in.</summary>
    public void onRewardButtonClicked()
    {
        var a = achievement;
        if (a == null) return;
        // Hidden before the claim, so the button cannot be pressed again while the trophy
        // animates.
        CollectButton?.SetActive(false);
        // A missing manager, a missing player or an achievement already claimed ends here, with no
        // sound, trophy or move along the chain.
        if (AchievementManager.Of(m_game)?.ClaimAchievement(a) != true) return;
        m_game.SoundManager?.PlayClip(CollectSound);
        // A rank without a socket has no animation to wait for, so the finishing step is called
        // directly.
        if (a.ChainRank >= 0 && a.ChainRank < TrophyIcons.Count)
            TrophyIcons[a.ChainRank].PlayPopInSequence(() => Messages.Send(gameObject, nameof(onTrophyTweenFinish)));
        else onTrophyTweenFinish();
    }

    public void onTrophyTweenFinish()
    {
        var a = achievement;
        if (a == null) return;
        if (a.ChainRank >= 0 && a.ChainRank < TrophyIcons.Count) TrophyIcons[a.ChainRank].PlayShine();
        // At the end of the chain there is no next one: the claimed achievement stays, and Refresh
        // gives it the completed look.
        if (AchievementManager.Of(m_game)?.GetAchievementFollowing(a) is { } next)
        {
            // Assigned before the event, because the popup's handler reads the new achievement
            // from this entry.
            achievement = next;
            AchievementChanged?.Invoke(this);
        }
        Refresh();
    }

    public void SetCollected() => CollectButton?.SetActive(false);

    /// <summary>The entry's objects, centred on the row; three trophy sockets for bronze, silver and gold.</summary>
    public static AchievementEntry Build(GameContext game, GameObject parent)
    {
        AchievementArt.Ensure(parent.Host);
        var root = parent.AddChild(LayoutName);
        var e = root.AddComponent(new AchievementEntry(game));
        AchievementArt.Sliced(root, "Plate", "entry_plate", Vector3.Zero, Width, Height);
        // Sockets are added in rank order, so the list index equals the rank, which the lookups by
        // ChainRank rely on. They stand at x -300, -238 and -176.
        for (int rank = 0; rank < AchievementArt.TrophyByRank.Length; rank++)
            e.TrophyIcons.Add(AchievementTrophy.Build(root, "Trophy" + rank, rank, new Vector3(-300 + rank * 62, -6, -1), 58));
        var (name, description) = AchievementArt.NameAndDescription(root, new Vector3(-125, 36, -2), 24, 420, 17, 300, 34);
        e.NameTextObject = name;
        e.DescriptionTextObject = description;
        e.RewardIcon = WidgetArt.Sprite(root, "RewardIcon", "resource_generic", new Vector3(-110, -40, -2), 30, 30, WidgetArt.Icons);
        var reward = WidgetArt.Label(root, "RewardText", new Vector3(-88, -40, -2), 20, bold: true, TextAnchor.MiddleLeft);
        reward.Color = new Color(1, 1, 1);
        e.RewardTextObjects.Add(reward);
        e.ProgressGroup = root.AddChild("ProgressGroup");
        e.ProgressGroup.Transform.LocalPosition = new Vector3(0, 0, -2);
        // Placed relative to the group, at x 110 (720 / 2 - 250), so hiding the group hides the
        // bar too.
        e.ProgressBar = AchievementProgressBar.Build(e.ProgressGroup, new Vector3(Width / 2 - 250, -30, 0));
        e.CollectButton = UIFactory.Button(root, "CollectButton", new Vector3(Width / 2 - 110, -20, -3), 180, 60, "button_green", root,
            nameof(onRewardButtonClicked), "Achievements:|achievement_collect", 24).gameObject;
        return e;
    }
}
