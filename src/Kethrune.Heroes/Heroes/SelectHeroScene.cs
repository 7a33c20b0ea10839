/*
 * Runs a new player's first choice of commander as a chain of callbacks. OnShow leads through the
 * signed-out question, the welcome popup and the comic to pop_OnPopupClosed, which builds the
 * screen and starts loading the figures; the last one loaded starts the intro. A tap on a banner
 * goes through Select to RenderHeroRig, and accepting the question queues the pick. The server's
 * answer either leads to the first map behind closed doors or gives the choice back. SelectedCard
 * and m_InitialHeroSubmissionInProgress tie these steps together and decide which taps count.
 */
using Kethrune.Accounts;
using Kethrune.Contracts;
using Kethrune.Player;
using System.Numerics;
using Kethrune.Shell;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Net;
using Kethrune.UI;

namespace Kethrune.Heroes;

/// <summary>
/// Where a new player picks the commander of the first squad: the opening comic, five banners, a preview of the
/// tapped commander, a confirmation, the pick sent to the server, then the first tutorial map.
/// </summary>
public sealed class SelectHeroScene : BaseScene
{
    private readonly GameContext m_game;

    public SelectHeroScene(GameContext game) => m_game = game;

    public const string NAME = "SelectHeroScene";
    private const string Section = "SelectHero";

    public const string BLACK_HERO = "e_0003_kethrune_rog_h1_1";
    public const string WHITE_HERO = "e_0005_kethrune_kni_h1_1";
    public const string GREEN_HERO = "e_0004_kethrune_arc_h1_1";
    public const string RED_HERO = "e_0001_kethrune_war_h1_1";
    public const string BLUE_HERO = "e_0002_kethrune_wiz_h1_1";
    public const string FIRST_MAP = "e_map_ftue_1";
    public const string BANNER_SPRITE = "commander_banner";
    public const string BEAM_SPRITE = "commander_plinth";

    /// <summary>Banner order, left to right; also the order of the slide-in.</summary>
    public static readonly string[] DisplayOrder = [BLACK_HERO, WHITE_HERO, GREEN_HERO, RED_HERO, BLUE_HERO];
    /// <summary>The order the figures are made in.</summary>
    public static readonly string[] CreationOrder = [RED_HERO, WHITE_HERO, BLUE_HERO, GREEN_HERO, BLACK_HERO];

    /// <summary>
    /// The slide values are offsets that UpdateAnchor turns into a height, not positions. The
    /// stagger is shorter than the slide, so each banner sets off while the one before it is still
    /// moving.
    /// </summary>
    public const float SlideFrom = 600f, SlideTo = 140f, SlideSeconds = 0.35f, SlideStagger = 0.25f;
    public const float FlashStagger = 0.2f, IntroFlashSeconds = 0.25f, IdleFlashSeconds = 0.5f, IdleFlashPeriod = 2.5f;
    public const float LoginPromptDelay = 1.25f, PromptFadeSeconds = 0.5f;
    public const float PulseScale = 1.15f, PulseSeconds = 0.5f;
    /// <summary>
    /// The width equals BannerSpacing, so the tap areas of neighbouring banners meet without
    /// overlapping. The height is twice that of a banner, which leaves room for taps above and
    /// below it.
    /// </summary>
    public static readonly Vector2 SelectionColliderSize = new(150, 800);
    /// <summary>Where every figure stands while previewed.</summary>
    public static readonly Vector3 PreviewPosition = new(-390, -250, -20);
    /// <summary>The previewed figure is drawn this much larger than on the board.</summary>
    public const float PreviewScale = 3f;
    private const float BannerY = 40f, BannerSpacing = 150f, FirstBannerX = -60f;

    /// <summary>
    /// Build fills these by position from DisplayOrder; they are null until then.
    /// </summary>
    public HeroSelectOption? SelectBlackCommander, SelectWhiteCommander, SelectGreenCommander, SelectRedCommander, SelectBlueCommander;
    public GameTextMesh? SelectedCommanderNameText, SelectedCommanderAffinityNameText, SelectedCommanderFlavorText;
    public SlicedSprite? SelectedCommanderAffinityIcon;
    public GameObject? SelectedCommanderContainer;
    /// <summary>The previewed commander's card: its portrait, rarity, level and class.</summary>
    public Widgets.CardPreviewChiclet? SelectedCommanderCard;
    public GameButton? ConfirmButton;
    public GameTextMesh? SelectYourCommanderCTA, AlreadyhaveAccountCTA;
    public GameButton? AlreadyhaveAccountButton;
    /// <summary>The sign-in by account name and PIN, offered beside the e-mail sign-in.</summary>
    public GameButton? NameAndPinButton;
    public GameObject? ConfirmSelectionDialog;

    /// <summary>
    /// Filled by loadAllChars. A field stays null when its entity could not be created, and Select
    /// then marks the banner without showing a preview.
    /// </summary>
    public GameObject? RedCommanderRig, WhiteCommanderRig, BlueCommanderRig, GreenCommanderRig, BlackCommanderRig;
    public readonly List<GameObject> AllRigs = new();
    /// <summary>
    /// The banners in slide order, empty until animateIntro fills it. UpdateAnchor's index refers
    /// to this list.
    /// </summary>
    public readonly List<HeroSelectOption> Selections = new();
    /// <summary>
    /// Template id of the chosen commander, null before the first tap. It survives a cancelled
    /// question and a refused pick, so the same commander can be confirmed again.
    /// </summary>
    public string? SelectedCard;
    public HeroSelectOption? SelectedOption;
    public bool isPulsing;
    /// <summary>
    /// True from the moment a pick is queued until it is refused. After a success it stays true,
    /// which keeps the choice locked while the doors close.
    /// </summary>
    public bool m_InitialHeroSubmissionInProgress;

    /// <summary>Set once every figure has loaded and the banners have started to slide in.</summary>
    public bool IntroStarted { get; private set; }
    /// <summary>The e-mail sign-in for a player whose account was made on another device.</summary>
    public GameButton? ExistingAccountButton => AlreadyhaveAccountButton;
    /// <summary>The pick in flight, once the player accepted.</summary>
    public PickInitialHeroTransaction? Submission { get; private set; }

    /// <summary>
    /// Set by Build, which runs only after the comic. A scene shown again before that goes through
    /// the opening steps once more; a scene shown after it keeps what it has.
    /// </summary>
    private bool _built;
    private CutscenePopup? _comic;
    private Kethrune.Accounts.Popups.SignedOutPopup? _signedOut;

    public override bool HUDEnabled => false;
    public override bool ShowChat => false;

    public override void OnShow()
    {
        base.OnShow();
        gameObject.SetActive(true);
        if (_built) return;
        // A device signed out by a sign-in elsewhere asks first: sign in again, or a new game from the start.
        if (_signedOut != null && _signedOut.IsAlive) return;
        // Open can give back null. The condition then fails and the welcome step follows directly,
        // so the player is not left on an empty screen.
        if (UserIdentificationManager.Current?.IsSignedOutElsewhere == true
            && Kethrune.Accounts.Popups.SignedOutPopup.Open(OpenWelcome) is { } signedOut)
        {
            _signedOut = signedOut;
            signedOut.ControllerScene = this;
            return;
        }
        OpenWelcome();
    }

    private void OpenWelcome()
    {
        // This also runs as the signed-out popup's callback, by which time the scene may be gone.
        if (!IsAlive) return;
        if (GameConstants.SHOW_WELCOME_POPUP && WelcomeToBetaPopupBehavior.Open(WelcomePopupClosed) is { } welcome)
            welcome.ControllerScene = this;
        else WelcomePopupClosed();
    }

    public void WelcomePopupClosed()
    {
        var comic = CutscenePopup.Open(m_game.CrossSceneState);
        // With no comic to play, its closing handler is called by hand, because that handler is
        // what builds the screen.
        if (comic == null)
        {
            pop_OnPopupClosed();
            return;
        }
        _comic = comic;
        comic.ControllerScene = this;
        comic.OnPopupClosed += pop_OnPopupClosed;
    }

    // A comic still playing belongs to this scene: it does not stay over the next one.
    public override void OnHide()
    {
        if (_comic != null && _comic.IsAlive)
        {
            // The handler comes off before Close, so closing the comic here cannot run
            // pop_OnPopupClosed and build the screen while the scene is being hidden.
            _comic.OnPopupClosed -= pop_OnPopupClosed;
            _comic.Close();
        }
        _comic = null;
        base.OnHide();
    }

    public void pop_OnPopupClosed()
    {
        _comic = null;
        if (!IsAlive) return;
        m_game.Get<IAnalytics>().Count("FTUE.Comic.End");
        gameObject.SetActive(true);
        m_game.Get<IHud>().SetEnabled(false);
        // Build has to come before loadAllChars. The load callbacks write into the prompts made
        // here, and the intro collects the banners made here; a figure that finished loading first
        // would start an intro with no banners.
        Build();
        loadAllChars();
        _preSelectDue = true;
    }

    public const string PRE_COMMANDER_SELECT_TRIGGER = "e_triggerevents_precommanderselect";
    private bool _preSelectDue;

    // The tutorial's own steps for the choice run once the commanders are offered and the comic's story has been read:
    // a story shown at once would close the one on screen.
    public override void OnUpdate()
    {
        base.OnUpdate();
        // A missing popup manager counts as no popup open, so the trigger still runs. The flag is
        // cleared before the trigger is processed, which makes it fire once for each time it is
        // set.
        if (!_preSelectDue || m_game.Popups?.HasPopupOpened() == true) return;
        _preSelectDue = false;
        m_game.Get<Kethrune.Contracts.ITutorial>().ProcessTrigger(PRE_COMMANDER_SELECT_TRIGGER, new Dictionary<string, object?>(), false);
    }

    // ---- figures ----

    public void loadAllChars()
    {
        // Makes a repeated call harmless once any figure exists. If no entity could be created the
        // list is still empty, and a later call tries again.
        if (AllRigs.Count > 0) return;
        foreach (var template in CreationOrder)
        {
            var entity = CreateChar(template);
            if (entity == null) continue;
            switch (template)
            {
                case RED_HERO: RedCommanderRig = entity; break;
                case WHITE_HERO: WhiteCommanderRig = entity; break;
                case BLUE_HERO: BlueCommanderRig = entity; break;
                case GREEN_HERO: GreenCommanderRig = entity; break;
                default: BlackCommanderRig = entity; break;
            }
            AllRigs.Add(entity);
        }
        // Loading starts in a second pass, once AllRigs is complete. CheckAllLoaded asks whether
        // the whole list has loaded, so a figure that finished at once while the list held only
        // itself would start the intro too early.
        foreach (var entity in AllRigs)
        {
            var anim = entity.GetComponent<AnimationComponent>();
            if (anim == null)
            {
                GameLog.error("Commander " + entity.GetEntityTemplateId() + " has no figure", Section);
                continue;
            }
            anim.createCharacterWithSize(1.5f * (float)anim.RigScaleX, 1, AnimationComponent.BigCharacterSize, OnCharacterLoaded);
        }
        m_game.Get<IAnalytics>().Count("FTUE.Commander.Load");
    }

    /// <summary>
    /// Gives null when there are no templates or the template yields no entity; loadAllChars skips
    /// such a commander. The entity becomes a child of this scene.
    /// </summary>
    public GameObject? CreateChar(string templateId)
    {
        var entity = m_game.EntityTemplates?.createEntityByName(templateId);
        entity?.SetParent(gameObject);
        return entity;
    }

    /// <summary>
    /// Runs once for each figure. The prompts get the same text each time, which does no harm
    /// because they are hidden until OnFlashStarted. The figures share one preview spot, so each is
    /// placed there inactive and waits for RenderHeroRig to show it.
    /// </summary>
    public void OnCharacterLoaded(AnimationComponent anim)
    {
        if (!IsAlive) return;
        UIFactory.SetText(SelectYourCommanderCTA, QZ.Loc("commander_selection_prompt"));
        UIFactory.SetText(AlreadyhaveAccountCTA, QZ.Loc("hero_select_login_prompt"));
        if (anim.AnimationContainer is { } view)
        {
            view.SetParent(gameObject);
            view.SetLayerRecursively(gameObject.Layer);
            view.Transform.LocalPosition = PreviewPosition;
            view.Transform.LocalScale = new Vector3(PreviewScale, PreviewScale, 1);
            view.SetActive(false);
        }
        anim.enqueueAnimation(anim.IdleState, true);
        CheckAllLoaded();
    }

    public void CheckAllLoaded()
    {
        // IntroStarted keeps the intro to a single run. The empty list needs its own test because
        // All is true for a list with no elements.
        if (IntroStarted || AllRigs.Count == 0) return;
        if (!AllRigs.All(r => r.GetComponent<AnimationComponent>()?.CharacterLoaded == true)) return;
        m_game.Get<IAnalytics>().Count("FTUE.Commander.LoadComplete");
        animateIntro();
    }

    // ---- intro ----

    public void animateIntro()
    {
        IntroStarted = true;
        Selections.Clear();
        foreach (var banner in new[] { SelectBlackCommander, SelectWhiteCommander, SelectGreenCommander, SelectRedCommander, SelectBlueCommander })
            if (banner != null) Selections.Add(banner);
        for (int i = 0; i < Selections.Count; i++)
        {
            // Each tween needs its own copy of the index. The callbacks run after the loop has
            // ended, when the shared i equals the banner count, and UpdateAnchor would ignore that
            // index and leave the banners where they were built.
            int index = i;
            Tween.Value(gameObject, SlideFrom, SlideTo, SlideSeconds, v => UpdateAnchor(index, v)).SetDelay(i * SlideStagger);
            Selections[i].playScrollSound(i * SlideStagger);
        }
        // The moment the last banner arrives. With five banners it is 4 * 0.25 + 0.35 = 1.35
        // seconds, so the intro flashes start at 1.35, 1.55, 1.75, 1.95 and 2.15 seconds, the call
        // to choose appears at 1.35 and the sign-in prompt at 2.6.
        float d = (Selections.Count - 1) * SlideStagger + SlideSeconds;
        for (int i = 0; i < Selections.Count; i++)
        {
            var option = Selections[i];
            option.FlashOnThenOff(d + i * FlashStagger, true, IntroFlashSeconds);
            if (option.SelectionButton == null) continue;
            var collider = option.SelectionButton.GetComponent<BoxCollider2D>() ?? option.SelectionButton.gameObject.AddComponent<BoxCollider2D>();
            collider.Size = SelectionColliderSize;
        }
        this.SetTimeout(d, OnFlashStarted);
    }

    public void UpdateAnchor0(float value) => UpdateAnchor(0, value);
    public void UpdateAnchor1(float value) => UpdateAnchor(1, value);
    public void UpdateAnchor2(float value) => UpdateAnchor(2, value);
    public void UpdateAnchor3(float value) => UpdateAnchor(3, value);
    public void UpdateAnchor4(float value) => UpdateAnchor(4, value);

    // The banner hangs from the top edge: its offset is how far below the top its hanging point sits.
    private void UpdateAnchor(int index, float offset)
    {
        // Only the height changes; the column and depth set by BuildBanner are kept. An offset of
        // 600 gives 40 + 460 * 1.3 = 638, the height the banner was built at, and an offset of 140
        // gives 40, its resting height.
        if (index >= Selections.Count) return;
        var t = Selections[index].transform;
        var p = t.LocalPosition;
        t.LocalPosition = new Vector3(p.X, BannerY + (offset - SlideTo) * 1.3f, p.Z);
    }

    public void OnFlashStarted()
    {
        if (!IsAlive) return;
        // The banners can be tapped while they are still sliding in. If a commander is already
        // chosen, the prompt stays hidden, since RenderHeroRig has put the preview panel in its
        // place.
        if (SelectedCard == null && SelectYourCommanderCTA != null)
        {
            SelectYourCommanderCTA.gameObject.SetActive(true);
            AlphaFlasher.FadeIn(SelectYourCommanderCTA.gameObject, PromptFadeSeconds, false);
        }
        this.SetTimeout(LoginPromptDelay, beginFadeInAlreadyHaveAnAccount);
    }

    public void beginFadeInAlreadyHaveAnAccount()
    {
        if (AlreadyhaveAccountCTA != null)
        {
            AlreadyhaveAccountCTA.gameObject.SetActive(true);
            AlphaFlasher.FadeIn(AlreadyhaveAccountCTA.gameObject, PromptFadeSeconds, false);
            AlreadyhaveAccountButton?.gameObject.SetActive(true);
            NameAndPinButton?.gameObject.SetActive(true);
        }
        // Starts the idle flashing, which then keeps itself going through its own timeout.
        BannerFlashes();
    }

    /// <summary>Flashes the banners not chosen, every few seconds, until the first choice starts the confirm pulse.</summary>
    public void BannerFlashes()
    {
        if (isPulsing || !IsAlive) return;
        // Before the first choice SelectedOption is null and all banners flash. A choice with a
        // figure sets isPulsing and ends the loop, so leaving out the chosen banner matters for a
        // choice whose figure is missing, where the loop goes on.
        foreach (var option in Selections)
            if (option != SelectedOption) option.FlashOnThenOff(0, false, IdleFlashSeconds);
        this.SetTimeout(IdleFlashPeriod, BannerFlashes);
    }

    // ---- choosing ----

    public void OnBlackHeroSelected() => Select(BLACK_HERO, SelectBlackCommander, BlackCommanderRig);
    public void OnWhiteHeroSelected() => Select(WHITE_HERO, SelectWhiteCommander, WhiteCommanderRig);
    public void OnGreenHeroSelected() => Select(GREEN_HERO, SelectGreenCommander, GreenCommanderRig);
    public void OnRedHeroSelected() => Select(RED_HERO, SelectRedCommander, RedCommanderRig);
    public void OnBlueHeroSelected() => Select(BLUE_HERO, SelectBlueCommander, BlueCommanderRig);

    private void Select(string template, HeroSelectOption? option, GameObject? rig)
    {
        // A second tap on the same commander would restart its animation and count it again.
        // During a submission the choice must not move, because OnInitialHeroConfirmed reports
        // SelectedCard as the commander that was sent.
        if (SelectedCard == template || m_InitialHeroSubmissionInProgress) return;
        SelectedCard = template;
        option?.SetSelected();
        // The old banner is released before SelectedOption is replaced, as that field is the one
        // record of which banner was lit.
        if (SelectedOption != null && SelectedOption != option) SelectedOption.SetUnselected();
        SelectedOption = option;
        if (rig != null) RenderHeroRig(rig);
        m_game.Get<IAnalytics>().Count("FTUE.Commander.Tapped", CommanderToColor(template));
    }

    public void RenderHeroRig(GameObject rig)
    {
        SelectYourCommanderCTA?.gameObject.SetActive(false);
        SelectedCommanderContainer?.SetActive(true);
        ConfirmButton?.gameObject.SetActive(true);
        // The button must be active before this call, because StartPulseConfrimButton gives up on
        // an inactive one. The isPulsing test stops a second choice from starting another pulse on
        // the same button.
        if (!isPulsing) StartPulseConfrimButton();
        var stats = rig.GetStats();
        string affinity = stats?.Affinity ?? "";
        UIFactory.SetText(SelectedCommanderNameText, CommanderClassName(affinity));
        if (SelectedCommanderNameText != null && stats != null)
        {
            SelectedCommanderNameText.color = stats.AffinityTextColor;
            SelectedCommanderNameText.Commit();
        }
        // The text key is the template id with a suffix, such as
        // "e_0001_kethrune_war_h1_1_commanderDesc", so a changed template id needs a matching
        // text.
        UIFactory.SetText(SelectedCommanderFlavorText, QZ.Loc(rig.GetEntityTemplateId() + "_commanderDesc"));
        ShowCommanderCard(rig.GetEntityTemplateId());
        UIFactory.SetText(SelectedCommanderAffinityNameText, stats?.AffinityFriendlyName ?? "");
        SelectedCommanderAffinityIcon?.SetSprite(UIResources.Collection, AffinitySprite(affinity));
        var anim = rig.GetComponent<AnimationComponent>();
        if (anim != null)
        {
            // The figure is made active before its animation is played, and the idle state is
            // queued behind the preview animation to follow it.
            anim.AnimationContainer?.SetActive(true);
            anim.playAnimation(PreviewAnimation(rig.GetEntityTemplateId(), anim), false);
            anim.enqueueAnimation(anim.IdleState, true);
        }
        // All the figures stand at PreviewPosition, so the others are hidden to keep them from
        // being drawn through this one.
        foreach (var other in AllRigs)
            if (other != rig) other.GetComponent<AnimationComponent>()?.AnimationContainer?.SetActive(false);
    }

    private void ShowCommanderCard(string? templateId)
    {
        // The previous card goes first, since the container outlives each choice and cards would
        // pile up in it. The field is cleared before the early return so that it does not keep a
        // destroyed card.
        SelectedCommanderCard?.destroy();
        SelectedCommanderCard = null;
        if (SelectedCommanderContainer == null || string.IsNullOrEmpty(templateId)) return;
        var card = Widgets.CardPreviewChiclet.Create(SelectedCommanderContainer, new Vector3(-215, 262, -3));
        card.transform.LocalScale = new Vector3(0.8f, 0.8f, 1);
        card.LoadChiclet(templateId, null);
        SelectedCommanderCard = card;
    }

    /// <summary>The animation a commander plays when it is previewed.</summary>
    public static string? PreviewAnimation(string? templateId, AnimationComponent anim) => templateId switch
    {
        GREEN_HERO => anim.AbilityCastState3,
        RED_HERO or BLACK_HERO or WHITE_HERO => anim.AbilityCastState,
        _ => anim.IdleBreakState,
    };

    // ---- confirm pulse ----

    public void StartPulseConfrimButton()
    {
        // Set before the button is tested, because BannerFlashes also stops on this flag. The
        // pulse itself is two tweens that start each other, up to 1.15 in half a second and back
        // in another, until one of them finds the button inactive.
        isPulsing = true;
        if (ConfirmButton == null || !ConfirmButton.gameObject.ActiveSelf) return;
        Tween.Value(gameObject, 1f, PulseScale, PulseSeconds, PulseConfirm).OnComplete(PulseConfirmIn);
    }

    public void PulseConfirmIn()
    {
        if (ConfirmButton == null || !ConfirmButton.gameObject.ActiveSelf) return;
        Tween.Value(gameObject, PulseScale, 1f, PulseSeconds, PulseConfirm).OnComplete(StartPulseConfrimButton);
    }

    public void PulseConfirm(float scale)
    {
        if (ConfirmButton == null || !ConfirmButton.gameObject.ActiveSelf) return;
        // Under the question it opened the button keeps still: it is not the one to tap now.
        if (ConfirmSelectionDialog is { ActiveSelf: true }) scale = 1f;
        ConfirmButton.transform.LocalScale = new Vector3(scale, scale, 1);
    }

    // ---- confirmation ----

    public void OnOkayClicked()
    {
        // Nothing is sent yet; this only opens the question, and OnAcceptClicked submits the pick.
        if (string.IsNullOrEmpty(SelectedCard) || m_InitialHeroSubmissionInProgress) return;
        ConfirmSelectionDialog?.SetActive(true);
        m_game.Get<IAnalytics>().Count("FTUE.Commander.Selected", CommanderToColor(SelectedCard));
    }

    /// <summary>
    /// The choice itself is kept, so the player can confirm the same commander later or tap another
    /// banner.
    /// </summary>
    public void OnCancelClicked() => ConfirmSelectionDialog?.SetActive(false);

    public void OnConfirmCancelled() => ConfirmSelectionDialog?.SetActive(false);

    public void OnAcceptClicked()
    {
        // The flag stops a second tap from queueing a second pick. It is raised only after the
        // roster has produced a pick, so the two early returns below leave the question open and
        // the buttons working.
        if (m_InitialHeroSubmissionInProgress || string.IsNullOrEmpty(SelectedCard)) return;
        var deck = m_game.Deck;
        if (deck == null)
        {
            GameLog.error("No hero roster to take the first commander", Section);
            return;
        }
        var pick = deck.PickInitialHero(SelectedCard);
        if (pick == null) return;
        m_InitialHeroSubmissionInProgress = true;
        ConfirmSelectionDialog?.SetActive(false);
        ConfirmButton?.gameObject.SetActive(false);
        // Both callbacks are attached before the pick is queued, so an answer finds them in place
        // however soon it comes.
        pick.SuccessCallback = OnInitialHeroConfirmed;
        pick.FailureCallback = OnInitialHeroRefused;
        Submission = pick;
        Kethrune.Player.PlayerTransactions.Queue(pick);
    }

    public void OnInitialHeroConfirmed(BatchedTransaction transaction)
    {
        // A transaction can arrive here as a success and still carry a refusal, so it is checked
        // before anything moves on to the first map.
        if (transaction is PickInitialHeroTransaction { Refused: true } refused)
        {
            PickRefused(refused.RefusalMessage);
            return;
        }
        m_game.CrossSceneState.ScenarioRequested = FIRST_MAP;
        var music = m_game.SoundManager;
        // The loop runs over a copy, so a source that leaves BackgroundMusic while it is being
        // stopped does not break the enumeration.
        if (music != null)
            foreach (var source in music.BackgroundMusic.ToList()) music.FadeAndStop(source);
        m_game.Get<IAnalytics>().Count("FTUE.Commander.Confirmed", CommanderToColor(SelectedCard));
        // The figures are unloaded in the callback, once the doors hide them, so the player does
        // not see them vanish.
        Doors.CloseThen(LeaveForTheFirstMap);
    }

    public void OnInitialHeroRefused(BaseTransaction transaction) => PickRefused(transaction.FailureMessage);

    // The server kept no commander (the transaction took the device's pick back): say why and let the player choose again.
    private void PickRefused(string? reason)
    {
        GameLog.warn("The server refused the first commander: " + reason, Section);
        // Lowering the flag lets Select, OnOkayClicked and OnAcceptClicked work again.
        // SelectedCard is kept, so the confirm button returns for the commander already in
        // preview. The message opens even if the scene has gone in the meantime.
        m_InitialHeroSubmissionInProgress = false;
        Submission = null;
        if (IsAlive && SelectedCard != null) ConfirmButton?.gameObject.SetActive(true);
        OKPopupBehavior.Open(QZ.Loc("commander_pick_refused_title"), QZ.Loc("commander_pick_refused_body"));
    }

    private void LeaveForTheFirstMap()
    {
        foreach (var rig in AllRigs) rig.GetComponent<AnimationComponent>()?.UnloadAssets();
        m_game.CrossSceneState.FTUEBundle?.Eject();
        var scenes = m_game.SceneManager;
        // The active scene is asked about its doors after this call, so that the answer concerns
        // the scene now showing. With no scene manager or no active scene the doors are opened
        // here too, and the screen does not stay shut.
        scenes?.showScene(ScreenNames.DungeonScene);
        // The doors shut over the choice; they open on the board unless it opens them itself once ready.
        if (scenes?.getActiveScene() is not { OpensOwnDoors: true }) Doors.OpenThen(static () => { });
    }

    /// <summary>A player with an account signs in by e-mail instead of starting over.</summary>
    public void OnExistingClicked() => Kethrune.Accounts.Popups.AccountPopups.OpenFromCommanderSelection();

    public void OnNameAndPinClicked() => Kethrune.Accounts.Popups.AccountPopups.OpenNameAndPin();

    public override void HandleEscapeIntent()
    {
        // While the question is open, going back means cancelling it; otherwise it asks whether to
        // leave the game.
        if (ConfirmSelectionDialog != null && ConfirmSelectionDialog.ActiveSelf)
        {
            OnCancelClicked();
            return;
        }
        YesNoPopup.Open(QZ.Loc("close_app_prompt_title"), QZ.Loc("close_app_prompt_body"), onQuitAppConfirmed);
    }

    public void onQuitAppConfirmed()
    {
        var root = m_game.MainGame;
        if (root != null && root.IsAlive) root.Quit();
        else Host.Quit();
    }

    // ---- names ----

    /// <summary>The class name shown for a commander of this affinity: the sheet's text, else the built-in English.</summary>
    public static string CommanderClassName(string? affinity)
    {
        string key = "commander_className_" + affinity;
        string text = QZ.Loc(key);
        // A lookup that gives back the key itself counts as a missing text. For "red", a result of
        // "commander_className_red" is passed over and "Pyromancer" is used. Key and fallback both
        // match lower-case names.
        if (!string.IsNullOrEmpty(text) && text != key) return text;
        return affinity switch
        {
            "black" => "Shadow Knight",
            "red" => "Pyromancer",
            "green" => "Sylvan Protector",
            "blue" => "Celestial Sage",
            "white" => "Spirit Sentinel",
            _ => "",
        };
    }

    /// <summary>The analytics colour word of a commander template; "default" for anything else.</summary>
    public static string CommanderToColor(string? templateId) => templateId switch
    {
        BLACK_HERO => "Black",
        WHITE_HERO => "White",
        GREEN_HERO => "Green",
        RED_HERO => "Red",
        BLUE_HERO => "Blue",
        _ => "default",
    };

    // ---- layout ----

    private void Build()
    {
        if (_built) return;
        _built = true;
        TitleArt.Sprite(gameObject, "Backdrop", "title_sky", new Vector3(0, 0, 200));
        var bundle = m_game.CrossSceneState.FTUEBundle;
        // Holds the name of the bundle once its sprites are loaded, or null. With null the plinth
        // and the light beams get no sprite, and the banners fall back to plain panels.
        string? art = bundle?.Bundle != null && CutsceneSprites.Load(Host, bundle.Bundle, bundle.bundleName) ? bundle.bundleName : null;

        var plinth = gameObject.AddChild("Plinth");
        // A smaller Z is nearer the viewer: the backdrop is at 200, the plinth at 10, the figure
        // at -20 and the question at -100.
        plinth.Transform.LocalPosition = PreviewPosition with { Z = 10 };
        if (art != null) plinth.AddComponent<SlicedSprite>().SetSprite(art, BEAM_SPRITE);

        var options = new HeroSelectOption[DisplayOrder.Length];
        // The banners are matched to the five fields below by position. A change to DisplayOrder
        // needs the same change in that assignment, or a tap would light the wrong banner;
        // CreationOrder can change freely.
        for (int i = 0; i < DisplayOrder.Length; i++)
            options[i] = BuildBanner(i, DisplayOrder[i], art);
        (SelectBlackCommander, SelectWhiteCommander, SelectGreenCommander, SelectRedCommander, SelectBlueCommander) =
            (options[0], options[1], options[2], options[3], options[4]);

        SelectYourCommanderCTA = UIFactory.Text(gameObject, "SelectYourCommanderCTA", new Vector3(-390, 120, -10), 40, "", 500, 120, 2, bold: true);
        SelectYourCommanderCTA.gameObject.SetActive(false);
        AlreadyhaveAccountCTA = UIFactory.Text(gameObject, "AlreadyhaveAccountCTA", new Vector3(290, -330, -10), 22, "", 520, 40, 1);
        AlreadyhaveAccountCTA.gameObject.SetActive(false);
        AlreadyhaveAccountButton = UIFactory.Button(gameObject, "ExistingAccountButton", new Vector3(170, -372, -10), 220, 44, "button_blue",
            gameObject, nameof(OnExistingClicked), "hero_select_login_button", 20);
        AlreadyhaveAccountButton.gameObject.SetActive(false);
        NameAndPinButton = UIFactory.Button(gameObject, "NameAndPinButton", new Vector3(410, -372, -10), 240, 44, "button_blue",
            gameObject, nameof(OnNameAndPinClicked), "select_hero_name_and_pin", 18);
        NameAndPinButton.gameObject.SetActive(false);

        SelectedCommanderContainer = gameObject.AddChild("SelectedCommanderContainer");
        // A margin from the screen's left edge, and one from the first banner, between which the panel stands.
        SelectedCommanderContainer.Transform.LocalPosition = new Vector3(24, 0, 0);
        // With the container's shift of 24 the frame is centred at -381 and spans -616 to -146.
        // The first banner's left edge is at -130, which leaves a gap of 16.
        var panel = UIFactory.Panel(SelectedCommanderContainer, "Frame", 470, 250, new Vector3(-405, 230, 0));
        panel.Color = new Color(1, 1, 1, 0.9f);
        SelectedCommanderNameText = UIFactory.Text(SelectedCommanderContainer, "SelectedCommanderNameText", new Vector3(-405, 315, -2), 40, "", 430, 56, 1, bold: true);
        SelectedCommanderAffinityIcon = UIFactory.Panel(SelectedCommanderContainer, "SelectedCommanderAffinityIcon", 40, 40, new Vector3(-455, 262, -2), AffinitySprite(StatisticsComponent.AFFINITY_RED));
        SelectedCommanderAffinityNameText = UIFactory.Text(SelectedCommanderContainer, "SelectedCommanderAffinityNameText", new Vector3(-365, 262, -2), 24, "", 120, 36, 1);
        SelectedCommanderFlavorText = UIFactory.Text(SelectedCommanderContainer, "SelectedCommanderFlavorText", new Vector3(-405, 170, -2), 20, "", 430, 110, 4);
        SelectedCommanderContainer.SetActive(false);

        ConfirmButton = UIFactory.Button(gameObject, "ConfirmButton", new Vector3(-390, -330, -10), 240, 70, "button_gold", gameObject, nameof(OnOkayClicked), "commander_confirm_button", 28);
        ConfirmButton.gameObject.SetActive(false);

        ConfirmSelectionDialog = gameObject.AddChild("ConfirmSelectionDialog");
        ConfirmSelectionDialog.Transform.LocalPosition = new Vector3(0, 0, -100);
        // The blocker lies behind the dialog's own controls and in front of the rest of the
        // screen, to keep taps from reaching the banners while the question is open.
        UIFactory.Blocker(ConfirmSelectionDialog);
        UIFactory.Panel(ConfirmSelectionDialog, "Frame", 560, 300, new Vector3(0, 0, -1));
        UIFactory.Text(ConfirmSelectionDialog, "Title", new Vector3(0, 100, -2), 34, "commander_confirm_title", 500, 50, 1, bold: true);
        UIFactory.Text(ConfirmSelectionDialog, "Body", new Vector3(0, 20, -2), 22, "commander_confirm_body", 500, 90, 3);
        UIFactory.Button(ConfirmSelectionDialog, "AcceptButton", new Vector3(120, -90, -2), 200, 60, "button_green", gameObject, nameof(OnAcceptClicked), "commander_confirm_accept", 24);
        UIFactory.Button(ConfirmSelectionDialog, "CancelButton", new Vector3(-120, -90, -2), 200, 60, "button_red", gameObject, nameof(OnCancelClicked), "commander_confirm_cancel", 24);
        ConfirmSelectionDialog.SetActive(false);
    }

    /// <summary>The shared sprite of an affinity's emblem.</summary>
    public static string AffinitySprite(string? affinity) => "affinity_" + (affinity ?? "").ToLowerInvariant();

    private HeroSelectOption BuildBanner(int index, string template, string? art)
    {
        string color = CommanderToColor(template);
        var root = gameObject.AddChild("Select" + color + "Commander");
        // The centres run from -60 in steps of 150: -60, 90, 240, 390 and 540. The height is the
        // slide's starting point, so the first tween step does not make the banner jump.
        root.Transform.LocalPosition = new Vector3(FirstBannerX + index * BannerSpacing, BannerY + (SlideFrom - SlideTo) * 1.3f, -5);
        var option = root.AddComponent(new HeroSelectOption(m_game));

        var beam = root.AddChild("LightBeam");
        beam.Transform.LocalPosition = new Vector3(0, 0, 2);
        if (art != null)
        {
            var glow = beam.AddComponent<SlicedSprite>();
            glow.SetSprite(art, BEAM_SPRITE);
            glow.Width = 260;
            glow.Height = 520;
        }
        beam.SetActive(false);
        option.LightBeam = beam;

        // Both branches give a background of 140 by 400, so the icon, the name and the tap area
        // fit with or without the bundle's art.
        var background = art != null ? root.AddChild("Background").AddComponent<SlicedSprite>() : UIFactory.Panel(root, "Background", 140, 400, Vector3.Zero);
        if (art != null)
        {
            background.SetSprite(art, BANNER_SPRITE);
            background.Width = 140;
            background.Height = 400;
        }
        option.Background = background;
        option.Tint = StatisticsComponent.AffinityColor(color.ToLowerInvariant());
        option.ColorFlasherUpdateSpriteColor(option.OffColor);

        // The colour word in lower case is the affinity name: "Red" becomes "red", which gives the
        // sprite "affinity_red" and matches the fallback names in CommanderClassName.
        string affinity = color.ToLowerInvariant();
        UIFactory.Panel(root, "AffinityIcon", 64, 64, new Vector3(0, 110, -1), AffinitySprite(affinity));
        var name = UIFactory.Text(root, "ClassName", new Vector3(0, 10, -1), 20, "", 124, 80, 3, bold: true);
        UIFactory.SetText(name, CommanderClassName(affinity));

        var button = root.AddChild("SelectionButton").AddComponent<GameButton>();
        button.targetObject = gameObject;
        // The handler is found by a name put together at run time, such as "OnBlackHeroSelected".
        // Renaming a handler, or changing a word in CommanderToColor, breaks the tap without a
        // compile error.
        button.messageName = "On" + color + "HeroSelected";
        option.SelectionButton = button;
        return option;
    }
}
