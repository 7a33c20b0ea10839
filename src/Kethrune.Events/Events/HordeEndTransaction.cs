namespace Kethrune.Events;

/// <summary>"endHorde": the run is over. This call spells its event key "EventID".</summary>
public sealed class HordeEndTransaction : HordeServiceTransaction
{
    public HordeEndTransaction(string eventID) : base("endHorde")
    {
        RefillSquadHp();
        Args["EventID"] = eventID;
        FlushImmediately = true;
    }
}
