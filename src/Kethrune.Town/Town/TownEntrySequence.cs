/*
 * Runs on entry to the town and decides what the player is shown. Run drives it: the tutorial's
 * return value gates checkForAutoPopups and checkForSkirmishes, while ShowEscrowGrants follows in
 * either case. The steps share state through GameContext: flags on the player, the Alpha toaster
 * marks, the popup requested in CrossSceneState and the "seen" entries in the escrow records. That
 * state is what stops a later entry from repeating an announcement, so each step writes its mark
 * only along the path where it acts.
 */
using Kethrune.Accounts;
using Kethrune.Accounts.Popups;
using Kethrune.Shell;
using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Player;
using Kethrune.Services;
using Kethrune.Shop;
using Kethrune.UI;

namespace Kethrune.Town;

/// <summary>
/// What the town does once its doors are open: the tutorial's moment first; only when it did nothing, at most one
/// automatic popup in a fixed order and the skirmish toasters; and always the rewards the server holds in escrow.
/// </summary>
public static class TownEntrySequence
{
    public const string Section = "TownScene";
    /// <summary>
    /// Taken from PushNotifManager so that both classes use the same flag name and interval.
    /// </summary>
    public const string PN_NAG_FLAG = PushNotifManager.PN_NAG_FLAG;
    public const int PN_NAG_DAYS = PushNotifManager.PN_NAG_DAYS;
    public const string EMAIL_POPUP_FLAG = "SEEN_EMAIL_CREATE_POPUP";
    public const string FRIENDS_POPUP_FLAG = "SEEN_FRIENDS_POPUP";
    public const string VIP_RENEW_FLAG = "hasSeenVipRenew";
    public const string BASIC_SKIRMISH_FLAG = "hasSeenBasicSkirmishToaster";
    public const string SKIRMISH_ICON = "RareSkirmishIcon";
    public const string GUILD_TAB_POPUP = "GuildManagementTabPopup";

    /// <summary>The automatic popups in the order they are tried; the first that acts is the only one.</summary>
    public static readonly string[] AutoPopupOrder =
        { "TownPopupToOpen", "PushNotifications", "AccountEmail", "Friends", "StoreReview", "Offer", "News", "VipRenewal" };

    public static void Run(GameContext game, TownScene town)
    {
        // True means the tutorial acted, which keeps popups and toasters from competing with it.
        bool tookOver = Tutorial.Process(TownScene.TOWN_LOAD_TRIGGER, new Dictionary<string, object?>());
        if (!tookOver)
        {
            // Must come before the skirmish check, which announces nothing while a popup is open.
            checkForAutoPopups(game, town);
            checkForSkirmishes(game);
        }
        ShowEscrowGrants(game);
    }

    /// <summary>Opens at most one popup; returns the name of the one that acted (<see cref="AutoPopupOrder"/>), or null.</summary>
    public static string? checkForAutoPopups(GameContext game, TownScene? town)
    {
        // The checks below act as they test, so their order is their priority: moving one changes
        // which popup wins, and each return must keep the index of its own name in AutoPopupOrder.
        var player = game.Player;
        if (player == null || !player.HasCompletedFTUE) return null;
        var cross = game.CrossSceneState;
        string? requested = cross.TownPopupToOpen;
        // Only a request with a colon is handled here; one without stays in TownPopupToOpen and
        // the later checks go on.
        if (!string.IsNullOrEmpty(requested) && requested.Contains(':'))
        {
            var parts = requested.Split(':');
            // The guild hall on the named tab; the rest of the link ("Raids:<outcome>:<raid>") is the tab's to follow.
            if (parts.Length >= 2 && parts[0] == GUILD_TAB_POPUP)
            {
                var navigation = game.Get<INavigation>();
                // The slice drops the popup name and its colon:
                // "GuildManagementTabPopup:Raids:won:r1" passes "Raids:won:r1" to Open. If the
                // route is missing or refuses, the fallback names only the tab,
                // "GuildManagementTabPopup:Raids".
                if (!(navigation.IsRouted(GUILD_TAB_POPUP) && navigation.Open(GUILD_TAB_POPUP, requested[(GUILD_TAB_POPUP.Length + 1)..])))
                    TownElementsBehavior.ComingSoon(GUILD_TAB_POPUP + ":" + parts[1]);
            }
            // Cleared for any request with a colon, whatever its prefix, so it is used once and
            // ends this round of popups.
            cross.TownPopupToOpen = "";
            return AutoPopupOrder[0];
        }
        if (CheckForPNNag(game)) return AutoPopupOrder[1];
        // Needs the map counter above zero, no stored email mapping and an unset flag. With no
        // persistence the mapping reads as null, which counts as none.
        if (player.GetCounterValue("e_map_m1_d2_complete") > 0
            && string.IsNullOrEmpty(game.persistence?.getProperty(UserIdentificationManager.EMAIL_MAPPING_TYPE))
            && player.GetFlagValue(EMAIL_POPUP_FLAG) == 0)
        {
            CreateAccountPopup.Open();
            player.incrementFlag(EMAIL_POPUP_FLAG);
            return AutoPopupOrder[2];
        }
        if (player.CanOpenFriends && player.GetFlagValue(FRIENDS_POPUP_FLAG) == 0)
        {
            FeatureTabMenuManager.Instance.FeatureTabMenu?.OnFriendsClicked();
            player.incrementFlag(FRIENDS_POPUP_FLAG);
            return AutoPopupOrder[3];
        }
        if (game.Get<IAppReviewManager>().PromptAppReview()) return AutoPopupOrder[4];
        // Without a town or its elements the offer is skipped and the later checks still run.
        if (town?.TownElements is { } elements && elements.CheckForLtoPopup()) return AutoPopupOrder[5];
        if (MOTDPopupBehavior.CheckForForceOpenMOTD(game.Player, game.MOTDV2Matrix))
        {
            MOTDPopupBehavior.Open();
            return AutoPopupOrder[6];
        }
        if (game.Get<IVipManager>() is VipManager vip && vip.ShouldPromptVipRenew())
        {
            var popup = OKPopupBehavior.Open(QZ.Loc("vip_finished_title"), QZ.Loc("vip_finished_body"), town?.gameObject,
                nameof(TownScene.onVipReactivate), true, QZ.Loc("vip_finished_button_text"), true);
            // Changes the layer but keeps the popup's own Z, or 0 when no popup came back.
            UIFactory.MoveTo(popup, GameConstants.TOP_LAYER, popup?.transform.Position.Z ?? 0);
            player.setFlag(VIP_RENEW_FLAG, 1);
            return AutoPopupOrder[7];
        }
        return null;
    }

    /// <summary>Asks for push notifications at most once every five days of server time; whether it asked.</summary>
    public static bool CheckForPNNag(GameContext game)
    {
        var player = game.Player;
        if (player == null) return false;
        // The flag holds the time of the last request in whole seconds, so the millisecond clock
        // is divided by 1000 to match. An unset flag reads as 0, which makes the gap huge and lets
        // the first request through. With a five-day limit, a gap of 345600 seconds is 4.0 days
        // and stops here, while 432000 is exactly 5.0 and goes on.
        double last = player.GetFlagValue(PN_NAG_FLAG);
        double now = Player.Player.Now / 1000.0;
        if ((now - last) / 86400.0 < PN_NAG_DAYS) return false;
        try
        {
            // A missing manager or a refused request leaves the time unwritten, so the next entry
            // tries again.
            if (PushNotifManager.Find(game)?.requestPushNotifPerms() != true) return false;
            player.setFlag(PN_NAG_FLAG, (int)Math.Truncate(now));
            return true;
        }
        catch (Exception ex)
        {
            // A failure is logged and counts as not asked, so the remaining popups still get their
            // turn.
            GameLog.warn("Caught exception checking for push notif perms " + ex.Message, Section);
            return false;
        }
    }

    /// <summary>
    /// Seen and MarkSeen are delegates because the marks live in different places: a player flag
    /// for the basic kind, fields of game.Alpha for the rare and elite ones.
    /// </summary>
    private sealed record SkirmishKind(string Tag, string Title, string Body, string Kingdom, Func<bool> Seen, Action MarkSeen);

    /// <summary>Queues a toaster for the first enabled mission of each skirmish kind not yet announced; the ids announced.</summary>
    public static List<string> checkForSkirmishes(GameContext game)
    {
        var announced = new List<string>();
        var player = game.Player;
        // Returning here marks nothing as seen, so the announcements stay due for a later call.
        if (player == null || !player.HasCompletedFTUE || (game.Popups?.HasPopupOpened() ?? false) || !GameConstants.ENABLE_SKIRMISHES)
            return announced;
        var alpha = game.Alpha;
        var kinds = new[]
        {
            new SkirmishKind("basicSkirmish", "basic_skirmish_toaster_title", "basic_skirmish_toaster_body", "BasicSkirmish",
                () => player.GetFlagValue(BASIC_SKIRMISH_FLAG) != 0, () => player.setFlag(BASIC_SKIRMISH_FLAG, 1)),
            new SkirmishKind("rareSkirmish", "rare_skirmish_toaster_title", "rare_skirmish_toaster_body", "RareSkirmish",
                () => alpha.hasSeenRareSkirmishToaster, () => alpha.hasSeenRareSkirmishToaster = true),
            new SkirmishKind("eliteSkirmish", "elite_skirmish_toaster_title", "elite_skirmish_toaster_body", "EliteSkirmish",
                () => alpha.hasSeenEliteSkirmishToaster, () => alpha.hasSeenEliteSkirmishToaster = true),
        };
        var index = game.EntityTemplates?.Index;
        foreach (var kind in kinds)
        {
            if (kind.Seen() || index == null) continue;
            foreach (var template in index.GetEntitiesByTag(kind.Tag))
            {
                var mission = PlayerServices.MissionTemplateOf(template);
                // A mission without requirements is passed over just like one that fails the
                // ENABLED check.
                if (mission?.Requirements is not { } requirements || !requirements.Check(Requirement.ENABLED).Success) continue;
                // Marked only once an enabled mission is found; a kind with none is looked up
                // again next time.
                kind.MarkSeen();
                player.MissionToOpen = mission.TemplateId;
                game.Get<IHud>().ShowIconToaster(QZ.Loc(kind.Title), QZ.Loc(kind.Body), SKIRMISH_ICON, kind.Kingdom);
                announced.Add(mission.TemplateId);
                // Ends the search for this kind only, so one call can queue up to three toasters.
                break;
            }
        }
        return announced;
    }

    /// <summary>
    /// Shows, once each, the rewards the server holds for the player: records of one template are summed into one
    /// line, each is marked seen, and the server is told. Returns what was shown.
    /// </summary>
    public static List<Grant> ShowEscrowGrants(GameContext game)
    {
        var shown = new List<Grant>();
        var escrow = game.Player?.EscrowGrants;
        if (escrow == null) return shown;
        bool anyNew = false;
        foreach (var (_, value) in escrow)
        {
            // The records sit in the first element of each value's list; a value of another shape
            // is skipped.
            if (value is not List<object?> { Count: > 0 } list || list[0] is not List<object?> records) continue;
            foreach (var item in records)
            {
                if (item is not Dictionary<string, object?> record) continue;
                // A missing or non-boolean "seen" counts as not yet shown.
                if (record.GetValueOrDefault("seen") is bool seen && seen) continue;
                var grant = new Grant
                {
                    EntityTemplateId = JsonValues.Text(record.GetValueOrDefault("EntityTemplateId")),
                    GrantType = JsonValues.Text(record.GetValueOrDefault("GrantType")),
                    Quantity = JsonValues.ToDouble(record.GetValueOrDefault("Quantity")),
                };
                bool matched = false;
                foreach (var listed in shown)
                {
                    // Matching is by template id alone: quantities 5 and 3 of one template become
                    // a single line of 8, which keeps the first record's GrantType.
                    if (listed.EntityTemplateId != grant.EntityTemplateId) continue;
                    listed.Quantity += grant.Quantity;
                    matched = true;
                }
                if (!matched) shown.Add(grant);
                // Written into the record itself, so another pass over the same data skips it.
                record["seen"] = true;
                anyNew = true;
            }
        }
        if (!anyNew) return shown;
        game.Get<IHud>().DisplayGrants(shown, QZ.Loc("escrow_rewards_title"), QZ.Loc("escrow_rewards_context"));
        // Queued once for the whole batch, and only when something new was shown.
        PlayerTransactions.Queue(new SetEscrowSeenTransaction());
        return shown;
    }
}
