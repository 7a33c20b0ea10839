namespace Kethrune.Contracts;

/// <summary>The names features open each other's screens by.</summary>
public static class ScreenNames
{
    public const string TownScene = "TownScene";
    public const string WorldMapScene = "WorldMapScene";
    public const string BattleScene = "BattleScene";
    /// <summary>The board of a classic map run.</summary>
    public const string DungeonScene = "DungeonExplorerScene";
    /// <summary>The board of a timed ("freeroam") map run.</summary>
    public const string TimedDungeonScene = "CryptScene";

    /// <summary>A map's details with its entry cost, from which the run starts (request: the map's name).</summary>
    public const string DungeonDetailsPopup = "DungeonDetailsPopup";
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
}

/// <summary>A feature locked behind a research: the research's id and the text saying what it opens.</summary>
public sealed record ResearchRequiredRequest(string ResearchId, string Text);

