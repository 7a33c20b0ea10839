/*
 * Sends a coin donation to the guild service and keeps the amounts sent, so that whoever handles
 * the reply can read them beside the outcome that onComplete sets.
 */
using Kethrune.Core;
using Kethrune.Net;

namespace Kethrune.Guild;

/// <summary>Coins given to the guild for aether.</summary>
public sealed class GuildDonateAetherTransaction : ServiceCallTransaction
{
    public bool DonationSuccessful;
    /// <summary>
    /// Replaced by the server's result text only when the donation is refused.
    /// </summary>
    public string ErrorMessage = "No Error";
    public readonly int CoinsDonated;
    public readonly int AetherGranted;
    public readonly string DonationSize;

    public GuildDonateAetherTransaction(int coinsDonated, int aetherGranted, string donationSize)
        : base("GuildService", "donateAether")
    {
        Args["coinsDonated"] = coinsDonated;
        Args["aetherGranted"] = aetherGranted;
        FlushImmediately = true;
        CoinsDonated = coinsDonated;
        AetherGranted = aetherGranted;
        DonationSize = donationSize ?? "";
    }

    public override void onComplete()
    {
        var result = RequiredText("result");
        // Only the exact text "OK" counts as success; other text becomes the error message.
        DonationSuccessful = result == "OK";
        if (!DonationSuccessful) ErrorMessage = result;
    }
}
