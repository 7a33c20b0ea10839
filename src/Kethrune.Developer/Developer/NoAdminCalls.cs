/*
 * Stands in for the admin calls by refusing each one through a shared helper that logs a warning
 * and returns false. The callbacks passed in are dropped without being invoked, so a caller must
 * act on the returned false rather than wait for a reply.
 */
using Kethrune.Contracts;
using Kethrune.Core;

namespace Kethrune.Developer;

/// <summary>No admin transactions in this build: every call is refused with a log line and sends nothing.</summary>
public class NoAdminCalls : IAdminCalls
{
    /// <summary>
    /// Returning false here lets each override be one expression; the name passed in only labels
    /// the log line.
    /// </summary>
    private static bool Refused(string call)
    {
        GameLog.warn("AdminService " + call + ": no developer transactions in this build", "Developer");
        return false;
    }

    public virtual bool GodMe(Action? done) => Refused("GodMe");
    public virtual bool DemiGodMe(Action? done) => Refused("DemiGodMe");
    public virtual bool GrantAllGear(Action? done) => Refused("grantAllGear");
    public virtual bool ResetAchievements() => Refused("ResetAchievements");
    public virtual bool ResetInstall(Action? done) => Refused("ResetInstall");
    public virtual bool DeleteAccount(Action? done, Action<string>? refused) => Refused("deleteAccount");
    public virtual bool ForgetDevice(Action? done) => Refused("forgetDevice");
    public virtual bool SpeedUpDailyBonus(double newDailyBonusTimeMs) => Refused("speedUpDailyBonus");
    public virtual bool CreateTestEncounter(string encounterTemplateId, Action<Dictionary<string, object?>?> created) => Refused("createTestEncounterTransaction");
}
