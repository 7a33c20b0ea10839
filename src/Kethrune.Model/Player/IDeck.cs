using Kethrune.Engine;

namespace Kethrune.Player;

/// <summary>What the player's rules need of the hero roster.</summary>
public interface IDeck
{
    GameObject? PrimaryCommander { get; }
    /// <summary>Cards of the squad plus the bench.</summary>
    int NumCards { get; }
    int CountCardsOfTemplate(string templateId);
    IReadOnlyList<ISlot> SquadSlots { get; }
    void AddToBench(GameObject card);
}
