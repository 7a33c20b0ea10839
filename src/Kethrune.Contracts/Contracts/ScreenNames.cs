namespace Kethrune.Contracts;

/// <summary>The names features open each other's screens by.</summary>
public static class ScreenNames
{
    public const string TownScene = "TownScene";
    public const string WorldMapScene = "WorldMapScene";
    public const string BattleScene = "BattleScene";
    /// <summary>A story's bubbles, opened with the narrative template's id; the world map routes it.</summary>
    public const string NarrativePopup = "NarrativeContainerPopup";
    /// <summary>The board of a classic map run.</summary>
    public const string DungeonScene = "DungeonExplorerScene";
    /// <summary>The board of a timed ("freeroam") map run.</summary>
    public const string TimedDungeonScene = "CryptScene";

    /// <summary>A map's details with its entry cost, from which the run starts (request: the map's name).</summary>
    public const string DungeonDetailsPopup = "DungeonDetailsPopup";

    /// <summary>The player chooses the name others see (request: an <c>Action</c> run once it is chosen, or null).</summary>
    public const string CreateScreennamePopup = "CreateScreennamePopup";

    /// <summary>The commander has no health left: revive it with a scroll or abandon the run.</summary>
    public const string CommanderDownPopup = "CommanderDownPopup";
    /// <summary>The town's research popup, as its academy opens it.</summary>
    public const string ResearchPopup = "ResearchPopup";
    /// <summary>The squad's portraits along the bottom of a screen, a tap opening a hero's details (request: the screen's object, which owns them).</summary>
    public const string SquadPortraits = "SquadPortraits";
    /// <summary>The grants just given, with a title and a line (request: <c>GrantsShown</c>).</summary>
    public const string RewardPopup = "GenericRewardPopup";
    /// <summary>Which research opens a locked feature (request: <c>ResearchRequiredRequest</c>).</summary>
    public const string ResearchRequiredPopup = "ResearchRequiredPopup";
    /// <summary>One hero's details (request: the hero's entity).</summary>
    public const string HeroDetailsPopup = "HeroDetailsPopup";
    /// <summary>The settings, as the side menu opens them (no request).</summary>
    public const string SettingsPopup = "SettingsPopup";
    /// <summary>One event's screen; its request is the event's template id or an <see cref="EventScreenRequest"/>.</summary>
    public const string EventsTabPopup = "EventsTabPopup";
    /// <summary>New heroes revealed (request: a <c>HeroRevealRequest</c> for a pack the server opens, or a hero entity already granted).</summary>
    public const string HeroRevealPopup = "HeroRevealPopup";
    /// <summary>The heroes of one card pack, collected or previewed (request: the pack's template id).</summary>
    public const string CardCollectionPopup = "CardCollectionPopup";
    /// <summary>The hero encyclopaedia by region.</summary>
    public const string Codex = "VellumCodex";
    /// <summary>Another player's squad, read-only (request: the player's user id).</summary>
    public const string SquadViewPopup = "SquadViewPopup";
    /// <summary>The starting heroes, previewed before a new game (no request).</summary>
    public const string HeroSelectPopup = "HeroSelectPopup";
    /// <summary>The player's items by tab (request: the <c>IInventoryHost</c> it opens over, or null).</summary>
    public const string InventoryPopup = "InventoryPopup";
    /// <summary>A gear pack bought and opened by the server, its items revealed (request: the pack's template id).</summary>
    public const string GearRevealPopup = "GearRevealPopup";
    /// <summary>The hero gear slots' showcase.</summary>
    public const string GearSlotsShowcase = "GearSlotsShowcase";
    /// <summary>A horde event's page, from which its run starts (request: the event id, or a <c>HordeInfoRequest</c>); false for other events.</summary>
    public const string HordeInfoPopup = "HordeInfoPopup";
    /// <summary>The friend picker: the player's friends, one picked (request: a <see cref="FriendPickRequest"/>).</summary>
    public const string SelectFriendsPopup = "SelectFriendsPopup";
    /// <summary>A mystery chest opened by the server and its rewards revealed (request: a <c>MysteryChestRequest</c>).</summary>
    public const string MysteryChestRecievePopup = "MysteryChestRecievePopup";
    /// <summary>The run page of a bounty, mission, rampage or resistance event (request: an <c>EventScreenRequest</c> or the event id); false for other events.</summary>
    public const string EventRunPage = "EventRunPage";
    /// <summary>An event's pack and rules, in the style its kind is told in (request: the event id).</summary>
    public const string EventPackInfoPopup = "EventPackInfoPopup";
    /// <summary>The report that closes a bounty hunt (request: an <c>EventRunEndRequest</c>).</summary>
    public const string BountyEndSequence = "BountyEndSequence";
    /// <summary>The report that closes a run of a generic event's map (request: an <c>EventRunEndRequest</c>).</summary>
    public const string GenericEventEndSequence = "GenericEventEndSequence";
    public const string PvPEventEndSequence = "PvPEventEndSequence";
    /// <summary>Another player met outside the arena's choice: fought back, sparred or looked at (request: an <see cref="ArenaOpponentRequest"/>).</summary>
    public const string ArenaOpponent = "ArenaOpponent";
    /// <summary>Another guild's page by its id, else its name (request: a <see cref="GuildViewRequest"/>).</summary>
    public const string GuildView = "GuildView";
    /// <summary>The player's inbox of battle logs, gifts and spars (no request).</summary>
    public const string PlayerInboxPopup = "PlayerInboxPopup";
    /// <summary>The guild hall (request: the tab to show, "events", "Raids" or "relics"; none for its first page).</summary>
    public const string GuildHall = "GuildManagementTabPopup";
    public const string GuildEventsTab = "events";
    /// <summary>The guild's own ground the town's Guilds door leads to, the hall opened over it.</summary>
    public const string GuildScene = "GuildManagementScene";
    /// <summary>A shortfall bought for gems, the opener told how it went (request: a <see cref="ShortfallRequest"/>).</summary>
    public const string OutOfResourcePopup = "OutOfResourcesPopup";
    /// <summary>An energy pack the player holds offered for use (request: an <see cref="EnergyPackRequest"/>).</summary>
    public const string OutOfEnergyPopup = "OutOfEnergyPopup";
    /// <summary>Friends by tab (request: the tab's name, <see cref="FriendsAddTab"/> when none).</summary>
    public const string FriendsPopup = "FriendsPopup";
    public const string FriendsAddTab = "addfriend";
    /// <summary>The event screen's leaderboard, as an <see cref="EventScreenRequest"/> names it.</summary>
    public const string EventsLeaderboardTab = "leaderboard";
}

/// <summary>
/// A shortfall of <paramref name="Resource"/> to buy for gems: <paramref name="SuccessMessage"/> goes to
/// <paramref name="Target"/> after a purchase, <paramref name="NothingMessage"/> when nothing was bought.
/// </summary>
public sealed record ShortfallRequest(string Resource, int Amount, Kethrune.Engine.GameObject? Target, string SuccessMessage, string? NothingMessage = null);

/// <summary>An energy pack to use: on OK, <paramref name="OkMessage"/> goes to <paramref name="Target"/> with the pack's resource component.</summary>
public sealed record EnergyPackRequest(string PackId, Kethrune.Engine.GameObject? Target, string OkMessage);

/// <summary>A chest to open, and the screen to send <paramref name="RefreshMessage"/> when the player is done.</summary>
public sealed record MysteryChestRequest(string ChestId, Kethrune.Engine.GameObject? MessageTarget, string? RefreshMessage);

/// <summary>What is done with another player named by id or screen name.</summary>
public enum ArenaOpponentAction
{
    /// <summary>An arena fight at once, for one arena energy (from a battle log: <c>MessageId</c> names it).</summary>
    Revenge,
    /// <summary>A sparring match, for no stakes.</summary>
    Spar,
    /// <summary>The player's squad, read-only.</summary>
    View,
    /// <summary>A fight of the PvP event named by <c>Player</c> (its event id), against the rival its queue offers, for one arena energy.</summary>
    EventFight,
}

/// <summary>Another player to fight back, spar or look at: a user id or a screen name, and the inbox message it came from.</summary>
public sealed record ArenaOpponentRequest(string Player, ArenaOpponentAction Action, string? MessageId = null);

/// <summary>A guild to look at, by id or by name; <paramref name="Closed"/> runs once its page is closed or could not open.</summary>
public sealed record GuildViewRequest(string? GuildId, string? GuildName, Action? Closed = null);

/// <summary>A horde event's page opened from a screen: the event and whether that screen is the world map.</summary>
public sealed record HordeInfoRequest(string EventId, bool OnWorldMap);

/// <summary>A feature locked behind a research: the research's id and the text saying what it opens.</summary>
public sealed record ResearchRequiredRequest(string ResearchId, string Text);


/// <summary>The friend picker's caller: told the picked friend's user id, never when the picker is closed.</summary>
public sealed record FriendPickRequest(Action<string> OnSelected);
