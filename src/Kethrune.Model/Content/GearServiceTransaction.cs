using Kethrune.Core;
using Kethrune.Net;
using Kethrune.Shell;

namespace Kethrune.Content;

/// <summary>
/// A call of the game server's "GearService"; each reports a change the client has already made. A refusal is
/// shown to the player: the server's state stands, and the next start-up brings the client back in line.
/// </summary>
public abstract class GearServiceTransaction : ServiceCallTransaction
{
    public const string Section = "Gear";

    public string? RefusalMessage;

    protected GearServiceTransaction(string method) : base("GearService", method) { }

    public bool Refused => RefusalMessage != null;

    public override void onComplete()
    {
        if (ResultsRaw?.GetValueOrDefault("errorMessage") is not { } message) return;
        RefusalMessage = message.ToString() ?? "";
        GameLog.warn("The server refused " + Service + "." + Method + ": " + RefusalMessage, Section);
        Model.Get<IPlayerAlerts>().Tell("Gear not changed", Kethrune.Net.RefusalText.ForPlayer(RefusalMessage));
    }
}
