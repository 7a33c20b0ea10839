/*
 * Reports finished research to the server, choosing the method by whether it was rushed. The
 * constructor builds all arguments, turning hero cards into plain records, and onComplete only
 * writes a log line.
 */
using Kethrune.Core;
using Kethrune.Net;

namespace Kethrune.Player;

/// <summary>"ResearchService"/"completeResearch", or "rushResearch" when the research was rushed.</summary>
public sealed class CompleteResearchTransaction : BaseTransaction
{
    /// <summary>
    /// Kept only so that onComplete can pick its message.
    /// </summary>
    private readonly bool m_rushed;

    public CompleteResearchTransaction(string researchName, int researcherId, Dictionary<string, object?> extraData, bool rushed)
    {
        m_rushed = rushed;
        Service = "ResearchService";
        Method = rushed ? "rushResearch" : "completeResearch";
        Args["researchName"] = researchName;
        Args["researcherID"] = researcherId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // A card travels as its stored record, the form the server keeps cards in.
        var sent = new Dictionary<string, object?>(StringComparer.Ordinal);
        // Filling a new dictionary leaves the caller's extraData untouched; a card object without
        // the component is sent as null.
        foreach (var (k, v) in extraData)
            sent[k] = v is Kethrune.Engine.GameObject card
                ? card.GetComponent<Kethrune.Content.KethruneGameObjectComponent>()?.ToPersistentRepresentation()
                : v;
        Args["extraData"] = sent;
    }

    public override void onComplete() =>
        GameLog.debug(m_rushed ? "rush research complete round trip completed" : "research complete round trip completed", "Player");
}
