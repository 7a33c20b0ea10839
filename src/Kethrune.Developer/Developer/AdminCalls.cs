using Kethrune.Shell;
using Kethrune.Contracts;
using Kethrune.Net;
using Kethrune.Player;

namespace Kethrune.Developer;

/// <summary>The developer build's admin calls: each sends its transaction and runs the caller's action on the reply.</summary>
public sealed class AdminCalls(GameContext game) : IAdminCalls
{
    private static bool Send(BaseTransaction transaction, Action? done)
    {
        if (done != null) transaction.SuccessCallback = _ => done();
        PlayerTransactions.Queue(transaction);
        return true;
    }

    public bool GodMe(Action? done) => Send(new AdminGodMe(game), done);
    public bool DemiGodMe(Action? done) => Send(new AdminDemiGodMe(game), done);
    public bool GrantAllGear(Action? done) => Send(new AdminGrantAllGear(game), done);
    public bool ResetAchievements() => Send(new AdminResetAchievements(), null);
    public bool ResetInstall(Action? done) => Send(new AdminResetInstallTransaction(game), done);
    public bool DeleteAccount(Action? done, Action<string>? refused)
    {
        // Not fatal: a call that gets no answer is given up and reported, never left to stop the channel.
        var call = new AdminDeleteAccountTransaction { Fatal = false };
        if (refused != null) call.FailureCallback = t => refused(t.FailureMessage ?? "no answer");
        return Send(call, done);
    }
    public bool ForgetDevice(Action? done) => Send(new AdminForgetDeviceTransaction(game), done);
    public bool SpeedUpDailyBonus(double newDailyBonusTimeMs) => Send(new AdminSpeedUpDailyBonusTransaction(newDailyBonusTimeMs), null);

    public bool CreateTestEncounter(string encounterTemplateId, Action<Dictionary<string, object?>?> created)
    {
        var transaction = new AdminCreateTestEncounterTransaction(encounterTemplateId);
        transaction.SuccessCallback = t => created(((BatchedTransaction)t).ResultsRaw);
        PlayerTransactions.Queue(transaction);
        return true;
    }
}
