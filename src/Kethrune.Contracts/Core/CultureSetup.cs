using System.Globalization;
using Kethrune.Engine;

namespace Kethrune.Core;

/// <summary>Pins the invariant culture for every thread, so numbers read and print with "." whatever the device's language.</summary>
public static class CultureSetup
{
    /// <summary>Pins the culture and returns the self-test value (12.345678901 when parsing is right).</summary>
    public static double Pin()
    {
        string device = CultureInfo.CurrentCulture.Name;
        var inv = CultureInfo.InvariantCulture;
        CultureInfo.DefaultThreadCurrentCulture = inv;
        CultureInfo.DefaultThreadCurrentUICulture = inv;
        CultureInfo.CurrentCulture = inv;
        CultureInfo.CurrentUICulture = inv;

        var parsed = Json.ParseObject("{\"v\":12.345678901}");
        double v = parsed.SafeGetDouble("v", double.NaN);
        EngineLog.Info("Culture", "[Culture] device=" + (string.IsNullOrEmpty(device) ? "invariant" : device) +
                                  " pinned=invariant json 12.345678901 -> " + v.ToString("R", inv));
        return v;
    }
}
