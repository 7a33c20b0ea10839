using System.Globalization;
using System.Numerics;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Shell;
using Kethrune.UI;

namespace Kethrune.Shop;

/// <summary>The town's offer badge: the offer's kind in its label and the time it has left under it.</summary>
public sealed class LtoTownBadge : Behaviour
{
    private readonly GameContext m_game;

    public LtoTownBadge(GameContext game) => m_game = game;

    public GameTextMesh? ExpiryText, BadgeText;
    public GameObject? ExpiryHolder;
    public double m_updateCooldown;
    private long m_shownSeconds = -1;
    public string OfferId = "";
    public LimitedTimeOfferComponent? lto;

    /// <summary>Binds the badge button to the offer it shows, adding the countdown the first time.</summary>
    public static LtoTownBadge Bind(GameContext game, GameObject badge, string offerId)
    {
        var b = badge.GetComponent<LtoTownBadge>() ?? badge.AddComponent(new LtoTownBadge(game));
        b.BadgeText ??= UIFactory.LabelOf(badge);
        if (b.ExpiryHolder == null)
        {
            b.ExpiryHolder = UIFactory.Panel(badge, "ExpiryHolder", 170, 30, new Vector3(0, -40, -1), "panel").gameObject;
            b.ExpiryText = UIFactory.Text(b.ExpiryHolder, "ExpiryText", new Vector3(0, 0, -1), 16, "", 160, 26, 1, bold: true);
        }
        b.SetLto(offerId);
        return b;
    }

    public void SetLto(string offerId)
    {
        OfferId = offerId ?? "";
        lto = m_game.EntityTemplates?.getEntityTemplateByName(OfferId, true)?.GetComponent<LimitedTimeOfferComponent>();
        initLocalization();
        m_updateCooldown = 0;
        m_shownSeconds = -1;
        Countdown();
    }

    /// <summary>The label by the offer's kind, in the player's language (the English words while the sheets are not loaded).</summary>
    public void initLocalization()
    {
        if (BadgeText == null || lto == null) return;
        string? text = lto.Config switch
        {
            "newbuyer" or "runtime_sale" => LtoPopup.DiscountText(lto.DiscountPercentage),
            "starter" => Badge("lto_badge_starter", "Starter!"),
            "bundle" => Badge("lto_badge_bundle", "BUNDLE!"),
            "eventbundle" => Badge("lto_badge_eventbundle", "EVENT\n\nPOWERUP"),
            "flashsale" => QZ.Loc("lto_bundle_sale"),
            _ => null,
        };
        if (lto.Config == "eventbundle") BadgeText.maxLines = 3;
        if (text != null) UIFactory.SetText(BadgeText, text);
    }

    private static string Badge(string key, string english) => QZ.HasKey(key, LangConstants.GENERAL_SHEET) ? QZ.Loc(key) : english;

    protected override void Update()
    {
        m_updateCooldown -= Time.deltaTime;
        if (m_updateCooldown > 0) return;
        Countdown();
    }

    private void Countdown()
    {
        double seconds = OfferManager.SecondsLeft(m_game, OfferId);
        if (seconds > 0)
        {
            ExpiryHolder?.SetActive(true);
            // Looked at twice a second: the text is made again only when the second it shows has changed.
            long shown = (long)seconds;
            if (shown != m_shownSeconds) UIFactory.SetText(ExpiryText, Util.FormatTime(seconds, true, lto?.Config != "runtime_sale"));
            m_shownSeconds = shown;
        }
        else
        {
            ExpiryHolder?.SetActive(false);
            m_shownSeconds = -1;
        }
        m_updateCooldown = 0.5;
    }
}
