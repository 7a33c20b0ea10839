using Kethrune.Contracts;
using Kethrune.Core;
namespace Kethrune.Player;

/// <summary>Inside the window of a limited-time offer; an id without "lto" has no window and passes.</summary>
public sealed class MatrixTimeRequirement : Requirement
{
    private MatrixTimeRequirement() { }

    private static (double start, double end) Window(Requirement r)
    {
        string id = r.EntityTemplateId ?? "";
        if (!id.Contains("lto", StringComparison.Ordinal)) return (0, 0);
        return GameServices.Get<IShop>().OfferWindow(id) ?? (0, 0);
    }

    public static bool Check(Requirement r, Dictionary<string, object?>? extraData)
    {
        var (start, end) = Window(r);
        if (start == 0 && end == 0) return true;
        double now = NowMs;
        return start <= now && now <= end;
    }

    public static double Delta(Requirement r, Dictionary<string, object?>? extraData) => (Window(r).end - NowMs) / 1000.0;
}
