/*
 * Limits a requirement to an offer's time window, which the shop supplies by template id. Check
 * and Delta both go through Window and compare in milliseconds.
 */
using Kethrune.Contracts;
using Kethrune.Shell;

namespace Kethrune.Player;

/// <summary>Inside the window of a limited-time offer; an id without "lto" has no window and passes.</summary>
public sealed class MatrixTimeRequirement : Requirement
{
    private MatrixTimeRequirement() { }

    /// <summary>
    /// The pair (0, 0) stands for no window, and Check relies on it to pass.
    /// </summary>
    private static (double start, double end) Window(Requirement r, ModelServices model)
    {
        string id = r.EntityTemplateId ?? "";
        if (!id.Contains("lto", StringComparison.Ordinal)) return (0, 0);
        return model.Get<IShop>().OfferWindow(id) ?? (0, 0);
    }

    public static bool Check(Requirement r, Dictionary<string, object?>? extraData, ModelServices model)
    {
        var (start, end) = Window(r, model);
        if (start == 0 && end == 0) return true;
        double now = NowMs;
        return start <= now && now <= end;
    }

    /// <summary>
    /// Seconds until the window closes; negative once it has closed.
    /// </summary>
    public static double Delta(Requirement r, Dictionary<string, object?>? extraData, ModelServices model) => (Window(r, model).end - NowMs) / 1000.0;
}
