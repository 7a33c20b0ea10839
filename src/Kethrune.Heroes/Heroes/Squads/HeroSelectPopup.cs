/*
 * Opening builds the dialog, puts it on the popup stack and then fills it with one entity and one
 * button per starting hero, the first of them selected at once. A tap goes through OnHeroSelect to
 * OnHeroSelectionChanged, which updates the name and highlights, clears the old figure and asks
 * the hero's AnimationComponent for a new one. The figure arrives in a callback, which attaches it
 * only if the popup is still alive and the same card is still selected.
 */
using System.Numerics;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Heroes.Widgets;
using Kethrune.Shell;
using Kethrune.UI;

namespace Kethrune.Heroes.Squads;

/// <summary>
/// The starting heroes of the tuning side by side, the chosen one standing as a figure. It only previews: its select
/// and login controls close it and record nothing, as the pick itself is commander selection's.
/// </summary>
public sealed class HeroSelectPopup : PopupBehavior
{
    private readonly GameContext m_game;

    public HeroSelectPopup(GameContext game) => m_game = game;

    public const string NAME = Kethrune.Contracts.ScreenNames.HeroSelectPopup;
    public static readonly Vector3 gridOrigin = new(-300, -60, -1100);
    public const float Spacing = 178, RigScale = 4.0f;

    public readonly List<HeroChickletButton> StartingCards = new();
    /// <summary>
    /// True from the request for a figure until its callback runs; OnHeroSelect drops taps
    /// meanwhile, so no tap starts a second load during the first.
    /// </summary>
    public bool loadingCharacter;
    public GameTextMesh? CardNameTextMesh;
    public GameObject? RenderedCharacter, CharacterAnchor, Cards;
    public HeroChickletButton? m_SelectedButton;
    public GameObject? m_SelectedCard;
    public string? m_heroKey;

    public override string PopupName => NAME;
    public override bool ShowHUD => false;

    public static bool OpenFor(GameContext game, object? _)
    {
        Open(game);
        return true;
    }

    public static HeroSelectPopup Open(GameContext game)
    {
        const float w = 1160, h = 640;
        var (root, popup, _) = DialogFrame.Build(new HeroSelectPopup(game), NAME, null, w, h, "");
        HeroCardArt.Ensure(root.Host);
        UIFactory.SetText(root.Find("Title")?.GetComponent<GameTextMesh>(), HeroTexts.Loc("hero_select_title"));
        popup.CardNameTextMesh = UIFactory.Text(root, "CardName", new Vector3(260, 120, -2), 30, "", 520, 44, 1, bold: true);
        popup.CharacterAnchor = root.AddChild("CharacterAnchor");
        popup.CharacterAnchor.Transform.LocalPosition = new Vector3(-200, -20, -20);
        popup.Cards = root.AddChild("Cards");
        // The hero entities go under this inactive holder, while their buttons and the figure are
        // placed elsewhere in the popup.
        popup.Cards.SetActive(false);
        var select = UIFactory.Button(root, "SelectButton", new Vector3(420, -120, -3), 200, 60, "button_green", root, nameof(OnSelectClicked));
        UIFactory.SetText(UIFactory.LabelOf(select.gameObject), HeroTexts.Loc("squad_management_confirm"));
        root.SetLayerRecursively(root.Layer);
        PopupManager.Instance.OpenPopup(popup);
        popup.PopulateCardsToSelect();
        // The moment before the first commander is picked; a player who leads one already is past it.
        if (game.Deck?.Commander == null)
            Tutorial.Process("e_triggerevents_precommanderselect", new Dictionary<string, object?>(), warnMissing: false);
        return popup;
    }

    /// <summary>The tuning's starting heroes; a table keyed by template id (as the sample tuning has it) or naming ids as values both work.</summary>
    public static List<string> StartingTemplates(GameContext game)
    {
        var templates = game.EntityTemplates;
        var ids = new List<string>();
        foreach (var (key, value) in game.GameTuningManager?.InitialHeroes ?? new Dictionary<string, string?>())
        {
            // The key wins when both sides name templates. For an entry "a" with value "b" the
            // result is "a" if that template exists, else "b" if that one does, else null, which
            // is logged and skipped so the other heroes still show.
            string? id = templates?.getEntityTemplateByName(key, true) != null ? key
                : value != null && templates?.getEntityTemplateByName(value, true) != null ? value : null;
            if (id == null) GameLog.error("The starting hero " + key + " names no template", "HeroSelect");
            else ids.Add(id);
        }
        return ids;
    }

    public void PopulateCardsToSelect()
    {
        StartingCards.Clear();
        var ids = StartingTemplates(m_game);
        for (int i = 0; i < ids.Count; i++)
        {
            // An id enters the list only after the template manager has resolved it, so the
            // manager is not null inside this loop.
            var hero = m_game.EntityTemplates!.createEntityByName(ids[i])!;
            hero.SetParent(Cards!);
            // The x is -300 + 178 * i - 120, so the first three buttons stand at -420, -242 and
            // -64, all at y = -60 - 170 = -230.
            var b = HeroChickletButton.Create(gameObject, new Vector3(gridOrigin.X + Spacing * i - 120, gridOrigin.Y - 170, -10));
            b.Card = hero;
            b.MessageRecipient = gameObject;
            b.MessageName = nameof(OnHeroSelect);
            b.Layout();
            StartingCards.Add(b);
        }
        // With no starting heroes this is null, and the call below returns at once, leaving the
        // name and figure empty.
        m_SelectedButton = StartingCards.FirstOrDefault();
        OnHeroSelectionChanged();
    }

    public void OnHeroSelect(object? button)
    {
        if (loadingCharacter || button is not HeroChickletButton b) return;
        m_SelectedButton = b;
        OnHeroSelectionChanged();
    }

    private void OnHeroSelectionChanged()
    {
        if (m_SelectedButton?.Card is not { } card) return;
        m_SelectedCard = card;
        m_heroKey = card.GetEntityTemplateId();
        UIFactory.SetText(CardNameTextMesh, Reveal.HeroRevealPopup.NameOf(card));
        foreach (var b in StartingCards) b.SetHighlightState(b == m_SelectedButton ? HeroChickletButton.HIGHLIGHT_STATE_GREEN : HeroChickletButton.HIGHLIGHT_STATE_NONE);
        RenderedCharacter = null;
        // Clears the rig of each card, so the earlier figure goes whichever hero it belonged to.
        foreach (var b in StartingCards) b.Card?.GetComponent<AnimationComponent>()?.ClearCharacterRig();
        if (card.GetComponent<AnimationComponent>() is not { } look) return;
        // Raised before the request, so a callback that runs immediately still leaves it false
        // afterwards.
        loadingCharacter = true;
        look.createCharacter(RigScale, 1, c =>
        {
            loadingCharacter = false;
            // During the load the popup may have closed or PopulateCardsToSelect may have selected
            // another card. The flag is lowered before this check, so a discarded figure does not
            // leave taps blocked.
            if (!IsAlive || c.AnimationContainer == null || m_SelectedCard != card) return;
            c.playAnimation(c.IdleState, true);
            c.AnimationContainer.SetParent(CharacterAnchor!);
            c.AnimationContainer.Transform.LocalPosition = Vector3.Zero;
            // The layer pass in Open covered only what existed then, so a figure attached later
            // needs its own.
            c.AnimationContainer.SetLayerRecursively(gameObject.Layer);
            RenderedCharacter = c.AnimationContainer;
        });
    }

    public void OnSelectClicked() => Close();
    public void OnLoginClicked() => Close();
    public void OnCloseClicked() => Close();
    public override void HandleEscapeIntent() => Close();

    public override void CleanUp()
    {
        // Assets are unloaded while the hero entities still exist, as destroying Cards takes them
        // along.
        foreach (var b in StartingCards) b.Card?.GetComponent<AnimationComponent>()?.UnloadAssets();
        Cards?.Destroy();
        gameObject.Destroy();
    }
}
