using Kethrune.Dungeon;
using Kethrune.Tests.Player;

namespace Kethrune.Tests.Dungeon;

/// <summary>Which runs the board leaves before a step because their event is over.</summary>
public sealed class EndedEventRunTests
{
    private const long Now = 1_000_000;

    [Theory]
    // a mission, resistance or rampage event past its end takes its linked mission's run with it
    [InlineData("mission", null, "e_m", "active", -1, "event", true)]
    [InlineData("resistance", null, "e_m", "active", -1, "event", true)]
    [InlineData("rampage", null, "e_m", "over", -1, "event", true)]
    // still running, or another mission's event
    [InlineData("mission", null, "e_m", "active", 1, "event", false)]
    [InlineData("mission", null, "e_other", "active", -1, "event", false)]
    // a bounty event's run ends with it by its mission list
    [InlineData("bounty", null, "e_other", "active", -1, "event", true)]
    [InlineData(null, "bounties", "e_other", "active", -1, "event", true)]
    // a horde's run is not timed out by this rule...
    [InlineData("horde", null, "e_m", "active", -1, "event", false)]
    // ...but an event whose record the player lost leaves its linked run whatever its kind
    [InlineData("horde", null, "e_m", null, 1, "event", true)]
    // only event missions are ever left so
    [InlineData("mission", null, "e_m", "active", -1, "main", false)]
    public void ARunIsLeftOnlyWhenItsEventIsOver(string? type, string? subType, string linked, string? status, int endFromNow, string missionType, bool over)
    {
        var ev = new ListedEvent { EventType = type, EventSubType = subType, LinkedMission = linked, Listed = { "e_m" } };
        var records = new Dictionary<string, Dictionary<string, object?>?>
        {
            ["e_gone"] = new() { ["status"] = "active" },
            ["e_ev"] = status == null ? null : new() { ["status"] = status },
        };
        bool left = EndedEventRun.IsOver(records, "e_m", missionType, id => id == "e_ev" ? ev : null, _ => Now + endFromNow * 1000, Now);
        Assert.Equal(over, left);
    }

    private sealed class ListedEvent : Kethrune.Player.IEventTemplate
    {
        public readonly List<string> Listed = new();
        private readonly FakeEvent _e = new();
        public string? EventType { get => _e.EventType; init => _e.EventType = value; }
        public string? EventSubType { get => _e.EventSubType; init => _e.EventSubType = value; }
        public string? LinkedMission { get => _e.LinkedMission; init => _e.LinkedMission = value; }
        public string? EventGenericKey => null;
        public string? EventCounterGrant => null;
        public bool HasEventScript => false;
        public bool IsEventMission(string? missionId) => missionId == LinkedMission || missionId != null && Listed.Contains(missionId);
        public bool IsHeroInEventScript(string heroTemplateId) => false;
        public IReadOnlyList<Kethrune.Player.StatBuff>? GetEventCombatBuffsForHero(string heroTemplateId) => null;
        public bool IsGeneric => false;
        public string? EventCurrencyId => null;
        public string? EventPackCurrencyId => null;
        public string? SecondaryCurrency => null;
        public string? EntryKey => null;
        public string? EventKey1 => null;
        public string? EventKey2 => null;
        public string? EventKey3 => null;
        public string? EventKey4 => null;
    }
}
