namespace Kethrune.Core;

/// <summary>The account's dates that the game clock measures from, in ms.</summary>
public interface IAccountDates
{
    double InstallDate();
    double LastLoginDate();
}
