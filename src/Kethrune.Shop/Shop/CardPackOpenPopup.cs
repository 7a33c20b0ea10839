/*
 * Opens one pack on screen by running two independent chains, the server's reply and a timed
 * series of knocks, and reveals the hero only when both have ended. Open sets the pack id and
 * calls openCardPack, which resets the screen, queues the transaction and starts the knocking. The
 * reply reaches onPackOpened, the timers alternate between CardPackKnockOut and CardPackKnockIn,
 * and both paths finish in RevealIfReady. The opening counter is captured by each callback, so one
 * left over from an earlier opening does nothing. A failed reply goes to ShowFailure, which leaves
 * only the continue button as a way on.
 */
using System.Numerics;
using Kethrune.Content;
using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Player;
using Kethrune.Shell;
using Kethrune.UI;

namespace Kethrune.Shop;

/// <summary>
/// One pack opened behind a gate: three knocks while the server opens it, then the gate bursts and the hero it yielded
/// stands with its name, and the player goes on or opens another. Each opening is its own open call, which the server
/// charges; "open again" asks for another only when the price can be met (the shortfall offered first) and the roster
/// has room.
/// </summary>
public sealed class CardPackOpenPopup : PopupBehavior
{
    private readonly GameContext m_game;

    public CardPackOpenPopup(GameContext game) => m_game = game;

    public const string NAME = "CardPackOpenPopup";
    public const string LIBRARY_EXPANSION = "e_consumable_library_capacity_10";
    /// <summary>
    /// Seconds. NAME_DELAY and BUTTONS_DELAY both count from the start of the reveal, so the
    /// buttons come 0.5 s after the name, and the gate's 0.3 s swelling is over before the gate is
    /// hidden at 0.45 s.
    /// </summary>
    public const float KNOCK_SECONDS = 0.5f, NAME_DELAY = 0.45f, BUTTONS_DELAY = 0.95f;
    private const string Section = "Shop";

    public string PackId = "";
    public GameObject? Gate, CharacterChicletAnchor, NameTag, ContinueButton, OpenAgainButton;
    public GameTextMesh? NameTagTextMesh, StatusText, TitleText;
    public GameObject? CharacterChiclet;
    public int thumpCount;
    /// <summary>
    /// hasThumped belongs to the knock chain, hasOpenedPack and hasCharacterLoaded to the reply;
    /// RevealIfReady needs all three. openCardPack clears them together for each opening.
    /// </summary>
    public bool hasThumped, hasCharacterLoaded, hasOpenedPack, Failed;
    public GameObject? cardEntity;
    /// <summary>Openings asked of the server so far on this screen.</summary>
    public int Openings;
    /// <summary>
    /// Number of the current opening. Timers and replies compare their captured copy with it and
    /// drop out when it has moved on.
    /// </summary>
    private int m_opening;

    public override string PopupName => NAME;

    /// <summary>
    /// Returns null when the template is missing or lacks this component; a half-built object is
    /// destroyed first. PackId has to be set before openCardPack, which reads it for the request.
    /// </summary>
    public static CardPackOpenPopup? Open(string packId)
    {
        var go = ObjectTemplates.Instantiate(NAME, null);
        if (go?.GetComponent<CardPackOpenPopup>() is not { } popup) { go?.Destroy(); return null; }
        PopupManager.Instance.OpenPopup(popup);
        popup.PackId = packId ?? "";
        popup.openCardPack();
        return popup;
    }

    /// <summary>A new opening: the gate closed, everything else hidden, the open call sent and the knocking begun.</summary>
    public void openCardPack()
    {
        // Raised before anything else, so callbacks of the previous opening are already stale
        // while the screen is being reset.
        int opening = ++m_opening;
        hasThumped = hasCharacterLoaded = hasOpenedPack = Failed = false;
        thumpCount = 0;
        cardEntity = null;
        if (CharacterChiclet != null) CharacterChiclet.Destroy();
        CharacterChiclet = null;
        Gate?.SetActive(true);
        // The last reveal left the gate swollen to 1.3, so its size is put back for the next one.
        if (Gate != null) Gate.Transform.LocalScale = Vector3.One;
        NameTag?.SetActive(false);
        // "Pack opened" only once it is.
        TitleText?.gameObject.SetActive(false);
        ContinueButton?.SetActive(false);
        OpenAgainButton?.SetActive(false);
        UIFactory.SetText(StatusText, "");
        Openings++;
        var request = new OpenCardPackTransaction(m_game, PackId, null);
        // Both callbacks are attached before the request is queued, and each ignores its reply if
        // another opening has begun since.
        request.SuccessCallback = _ => { if (opening == m_opening) onPackOpened(request); };
        request.FailureCallback = _ => { if (opening == m_opening) ShowFailure(); };
        PlayerTransactions.Queue(request);
        CardPackKnockOut();
    }

    /// <summary>
    /// Counts a knock and schedules it, or ends the series. With KNOCK_SECONDS at 0.5, the count
    /// goes to 1, 2 and 3 at 0, 1 and 2 s, the knocks sound at 0.5, 1.5 and 2.5 s, and the call at
    /// 3 s finds the count at 3 and sets hasThumped. A reply that came earlier has waited until
    /// then.
    /// </summary>
    public void CardPackKnockOut()
    {
        int opening = m_opening;
        if (thumpCount <= 2)
        {
            thumpCount++;
            this.SetTimeout(KNOCK_SECONDS, () => { if (opening == m_opening) CardPackKnockIn(); });
            return;
        }
        hasThumped = true;
        RevealIfReady();
    }

    /// <summary>
    /// The audible half of a knock: shakes the gate, plays the sound and hands back to
    /// CardPackKnockOut, which alone decides whether another follows.
    /// </summary>
    public void CardPackKnockIn()
    {
        int opening = m_opening;
        if (Gate != null) Tween.ShakePosition(Gate, new Vector3(12, 0, 0), 0.3f);
        m_game.SoundManager?.PlayClip("UI_wood_smash");
        this.SetTimeout(KNOCK_SECONDS, () => { if (opening == m_opening) CardPackKnockOut(); });
    }

    /// <summary>
    /// The server's cards: every one joins the roster (the server has granted them all), the first is shown. No card
    /// is a failure with the way out.
    /// </summary>
    public void onPackOpened(OpenCardPackTransaction request)
    {
        // Null or destroyed cards are dropped first, so a reply holding only those counts as no
        // card at all.
        var cards = request.cards.Where(c => c != null && c.IsAlive).ToList();
        if (cards.Count == 0)
        {
            ShowFailure();
            return;
        }
        var deck = m_game.Deck;
        foreach (var card in cards)
        {
            m_game.Player?.RecordCardOpened(card.GetEntityTemplateId() ?? "");
            if (card.GetStats() is { } stats) stats.IsPlayerOwned = true;
            // Without a deck the card is still recorded and marked as owned, but there is no bench
            // to put it on.
            if (deck == null) continue;
            if (deck.BenchGO != null) card.SetParent(deck.BenchGO);
            deck.AddToBench(card);
        }
        // Signalled once after the loop, however many cards joined.
        deck?.SignalSquadDirty();
        cardEntity = cards[0];
        hasOpenedPack = true;
        // The roster work above runs even if the popup was closed while the server answered; only
        // the display below needs it alive.
        if (!IsAlive) return;
        CharacterChiclet = HeroChiclet.Create(CharacterChicletAnchor!, "CardPreviewChiclet").gameObject;
        var chiclet = CharacterChiclet.GetComponent<HeroChiclet>()!;
        chiclet.Layout(cardEntity);
        chiclet.transform.LocalPosition = new Vector3(0, 0, -2);
        chiclet.transform.LocalScale = new Vector3(1.6f, 1.6f, 1);
        // With its collider off, the enlarged chiclet is a picture only and takes no hits.
        if (chiclet.GetComponent<BoxCollider2D>() is { } collider) collider.enabled = false;
        // Built hidden, because the gate may still be knocking; the reveal timer switches it on.
        CharacterChiclet.SetActive(false);
        hasCharacterLoaded = true;
        RevealIfReady();
    }

    /// <summary>The gate rises once the knocking is over and the hero is in, whichever comes last.</summary>
    public void RevealIfReady()
    {
        // Called at the end of each chain. The earlier call returns here because the other chain's
        // flags are still false, and the later one goes through, so the reveal starts once per
        // opening.
        if (!hasThumped || !hasOpenedPack || !hasCharacterLoaded || !IsAlive) return;
        int opening = m_opening;
        if (Gate != null) Tween.ScaleTo(Gate, new Vector3(1.3f, 1.3f, 1), 0.3f);
        this.SetTimeout(NAME_DELAY, () =>
        {
            if (opening != m_opening) return;
            Gate?.SetActive(false);
            CharacterChiclet?.SetActive(true);
            m_game.SoundManager?.PlayClip("UI_door_open_large");
            m_game.SoundManager?.PlayClip("sfx_short_victory_chime");
            NameTag?.SetActive(true);
            TitleText?.gameObject.SetActive(true);
            UIFactory.SetText(NameTagTextMesh, cardEntity != null ? m_game.Get<IHeroCardRules>().GetCardName(cardEntity) ?? "" : "");
        });
        this.SetTimeout(BUTTONS_DELAY, () =>
        {
            if (opening != m_opening) return;
            ContinueButton?.SetActive(true);
            OpenAgainButton?.SetActive(true);
        });
    }

    /// <summary>The server refused or sent no card: nothing joined the roster; the reason and the way out.</summary>
    public void ShowFailure()
    {
        // Set even when the popup is gone, while the text and button are touched only if it is
        // alive. The knocking may run on after this, but hasOpenedPack stays false and so the gate
        // does not rise.
        Failed = true;
        if (!IsAlive) return;
        GameLog.warn("The pack " + PackId + " was not opened", Section);
        UIFactory.SetText(StatusText, MarketTexts.Loc("shop_purchase_failed"));
        ContinueButton?.SetActive(true);
    }

    public void OnContinueClicked() => Close();
    /// <summary>
    /// Escape works only while the continue button is showing, so the player cannot leave in the
    /// middle of an opening.
    /// </summary>
    public override void HandleEscapeIntent() { if (ContinueButton?.ActiveSelf == true) Close(); }

    /// <summary>
    /// Checks the price first and the roster second, and calls openCardPack only when both allow
    /// it. Each purchase of a shortfall comes back through here, so the checks are made afresh.
    /// </summary>
    public void OnOpenAgainClicked()
    {
        var market = m_game.EntityTemplates?.getEntityTemplateByName(PackId, true)?.GetComponent<MarketComponent>();
        if (market == null) return;
        if (!market.CanPurchase)
        {
            // Only a price shortfall leads to the offer, not an unmet requirement. With no unmet
            // cost, FirstOrDefault gives an entry without a Key and the pattern fails. The amount
            // is rounded up, so 12.2 missing asks for 13.
            if (market.RequirementsMet && market.UnmetCosts.FirstOrDefault() is { Key.Length: > 0 } missing
                && OutOfResourcePopupBehavior.Open(m_game, missing.Key, (int)Math.Ceiling(missing.Value), "") is { } oor)
            {
                // The result comes back as a call by method name on this object, so the two
                // methods named below must keep taking one optional argument.
                oor.OnCloseTarget = gameObject;
                oor.OnClosePurchaseSuccessfulMessageName = nameof(OnSuccessfulOORPurchase);
                oor.OnClosePurchaseDidNothingMessageName = nameof(OnDismissOORPopup);
            }
            else UIFactory.SetText(StatusText, MarketTexts.Loc("out_of_resources_title"));
            return;
        }
        // A missing deck counts as having room.
        if (m_game.Deck is not { IsFull: true })
        {
            openCardPack();
            return;
        }
        // With a full roster no pack is opened: the library expansion is offered if its
        // requirements are met, and a plain message appears if it is not or its popup fails to
        // open.
        var expansion = m_game.EntityTemplates?.getEntityTemplateByName(LIBRARY_EXPANSION, true)?.GetComponent<MarketComponent>();
        if (expansion is { RequirementsMet: true } && ImpulseBuyPopup.Open(LIBRARY_EXPANSION, null, "") != null) return;
        OKPopupBehavior.Open(MarketTexts.Loc("expand_library_max_title"), MarketTexts.Loc("expand_library_max_body"));
    }

    /// <summary>The shortfall was bought: another opening is asked for again.</summary>
    public void OnSuccessfulOORPurchase(object? _ = null) => OnOpenAgainClicked();

    /// <summary>
    /// The target for a declined shortfall. Its empty body leaves the popup as it was, with its
    /// buttons still up.
    /// </summary>
    public void OnDismissOORPopup(object? _ = null) { }

    public static GameObject BuildLayout(GameObject? parent)
    {
        var (root, popup, close) = DialogFrame.Build(new CardPackOpenPopup(GameContext.ForLayout(parent)), NAME, parent, 720, 620, "");
        // The frame's own close button is hidden, which leaves the continue button as the visible
        // way out.
        close.SetActive(false);
        popup.TitleText = root.Find("Title")?.GetComponent<GameTextMesh>();
        UIFactory.SetText(popup.TitleText, MarketTexts.Loc("pack_open_title"));
        popup.Gate = root.AddChild("Gate");
        popup.Gate.Transform.LocalPosition = new Vector3(0, 40, -3);
        WidgetArt.Sliced(popup.Gate, "Doors", "chiclet_plate", Vector3.Zero, 260, 300);
        WidgetArt.Ensure(root.Host, WidgetArt.Icons);
        WidgetArt.Sprite(popup.Gate, "Seal", "mystery", new Vector3(0, 0, -1), 140, 140, WidgetArt.Icons);
        popup.CharacterChicletAnchor = root.AddChild("CharacterChicletAnchor");
        popup.CharacterChicletAnchor.Transform.LocalPosition = new Vector3(0, 60, -4);
        popup.NameTag = UIFactory.Panel(root, "NameTag", 420, 60, new Vector3(0, -150, -3), "button_gold").gameObject;
        popup.NameTagTextMesh = UIFactory.Text(popup.NameTag, "Name", new Vector3(0, 0, -1), 28, "", 400, 50, 1, bold: true);
        // The button sends its message to root by name, so the handler must be found on that
        // object.
        var go = UIFactory.Button(root, "ContinueButton", new Vector3(-130, -240, -3), 220, 60, "button_green", root, nameof(OnContinueClicked), "", 24);
        UIFactory.SetText(UIFactory.LabelOf(go.gameObject), MarketTexts.Loc("pack_open_continue"));
        popup.ContinueButton = go.gameObject;
        var again = UIFactory.Button(root, "OpenAgainButton", new Vector3(130, -240, -3), 220, 60, "button_gold", root, nameof(OnOpenAgainClicked), "", 24);
        UIFactory.SetText(UIFactory.LabelOf(again.gameObject), MarketTexts.Loc("pack_open_again"));
        popup.OpenAgainButton = again.gameObject;
        popup.StatusText = UIFactory.Text(root, "Status", new Vector3(0, -190, -2), 20, "", 680, 30, 1);
        return root;
    }
}
