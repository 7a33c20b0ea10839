namespace Kethrune.Core;

/// <summary>No account dates: both read as the epoch.</summary>
public class NoAccountDates : IAccountDates
{
    public virtual double InstallDate() => 0;
    public virtual double LastLoginDate() => 0;
}
