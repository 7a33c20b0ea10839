namespace Kethrune.Player;

/// <summary>Now against the install date plus the target in hours.</summary>
public sealed class TenureRequirement : Requirement
{
    private TenureRequirement() { }

    public static bool Check(Requirement r, Dictionary<string, object?>? extraData)
    {
        var p = P;
        return p != null && CompareOrFail(r, NowMs, p.InstallDate + r.Value * 3_600_000.0);
    }
}
