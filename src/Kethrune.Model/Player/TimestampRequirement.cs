namespace Kethrune.Player;

/// <summary>Now against a moment given in seconds since 1970.</summary>
public sealed class TimestampRequirement : Requirement
{
    private TimestampRequirement() { }

    public static bool Check(Requirement r, Dictionary<string, object?>? extraData) => CompareOrFail(r, NowMs, r.Value * 1000.0);

    public static double Delta(Requirement r, Dictionary<string, object?>? extraData) => (r.Value * 1000.0 - NowMs) / 1000.0;
}
