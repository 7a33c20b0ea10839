namespace Kethrune.Contracts;

/// <summary>
/// The game server's developer calls the developer tools send. The server refuses every one of them for an
/// ordinary account; the build that carries the admin transactions registers its own in place of the default.
/// </summary>
public interface IAdminCalls
{
    /// <summary>False when this build carries no admin transactions (nothing was sent).</summary>
    bool GodMe(Action? done);
    bool DemiGodMe(Action? done);
    bool GrantAllGear(Action? done);
    bool ResetAchievements();
    bool ResetInstall(Action? done);
    /// <summary>Only an accepted reset runs <paramref name="done"/>; a refused or unanswered one runs <paramref name="refused"/> with the reason.</summary>
    bool DeleteAccount(Action? done, Action<string>? refused);
    bool ForgetDevice(Action? done);
    bool SpeedUpDailyBonus(double newDailyBonusTimeMs);
    /// <summary>Asks the server for a test encounter; <paramref name="created"/> gets the reply's data.</summary>
    bool CreateTestEncounter(string encounterTemplateId, Action<Dictionary<string, object?>?> created);
}
