using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Engine;

namespace Kethrune.Player;

/// <summary>No hero roster: no commander, no cards; a card put on the bench is logged and dropped.</summary>
public class NoDeck : IDeck
{
    public virtual GameObject? PrimaryCommander => null;
    public virtual int NumCards => 0;
    public virtual int CountCardsOfTemplate(string templateId) => 0;
    public virtual IReadOnlyList<ISlot> SquadSlots => Array.Empty<ISlot>();
    public virtual void AddToBench(GameObject card) =>
        GameLog.error("No roster to put " + card.GetEntityTemplateId() + " on", RewardManager.Section);
}
