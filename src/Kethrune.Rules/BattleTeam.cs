
namespace Kethrune.Rules;

/// <summary>One side of a battle: its mana, its squad, who plays it and its initiative bonus.</summary>
public sealed class BattleTeam
{
    public const string TYPE_PLAYER = "player";
    public const string TYPE_NPC = "npc";
    public const int PLAYER_TEAM_ID = 1;
    public const int FOE_TEAM_ID = 2;

    public int CurrentMana;
    public int MaxMana;
    public int ManaInc;
    public int StartingMana;
    public string? Type { get; set; }
    public int TeamId { get; set; }
    public IBattleSquad? Lineup { get; set; }
    public string? PlayerId { get; set; }
    public string? PlayerFirstName { get; set; }
    public string? PlayerLastName { get; set; }
    public string? PlayerPicUrl { get; set; }
    public int PlayerHonorPoints { get; set; }
    public int Initiatve { get; set; }

    /// <summary>The squad's units in slot order; empty without a squad.</summary>
    public List<Slot> Slots => Lineup?.Slots ?? s_none;

    private static readonly List<Slot> s_none = new();
}
