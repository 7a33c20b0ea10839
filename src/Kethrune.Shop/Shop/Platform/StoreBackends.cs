using Kethrune.Core;
using Kethrune.Shell;

namespace Kethrune.Shop.Platform;

/// <summary>
/// Which store a build sells through: Google Play or Amazon on Android (by the build's variant), the App Store on
/// Apple devices, and the game server's own store on the desktop. A phone build without its store's library falls
/// back to the desktop store, so nothing is ever sold on an unanswered store.
/// </summary>
public static class StoreBackends
{
    public const string AmazonVariant = "Amazon";

    public static IIAPManager Choose(GameContext game, string? platform, string? variant, IStoreLibrary? library, IAmazonStore? amazon)
    {
        switch (platform)
        {
            case "Android" when variant == AmazonVariant && amazon != null: return new KindleIAPManager(game, amazon);
            case "Android" when variant != AmazonVariant && library != null: return new AndroidIAPManager(game, library);
            case "IPhonePlayer" when library != null: return new IOSIAPManager(game, library);
            case "Android" or "IPhonePlayer":
                GameLog.error("No " + (variant == AmazonVariant ? "Amazon" : platform) + " store library in this build; the game server's store is used", "IAP");
                break;
        }
        return new LocalStoreIAPManager(game);
    }
}
