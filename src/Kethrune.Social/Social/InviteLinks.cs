using Kethrune.Core;

namespace Kethrune.Social;

/// <summary>
/// The links friend invitations carry, settings of this host: the store pages (one pair for mail, one for text
/// messages) and the web share page a desktop opens, as no social network kit is built in.
/// </summary>
public sealed class InviteLinks
{
    public string? MailIos, MailAndroid, SmsIos, SmsAndroid, SharePage;

    public static InviteLinks Of(Kethrune.Shell.GameContext game) => game.State<InviteLinks>();

    public string MailIosLink => MailIos ?? GameConstants.BASE_STATIC_URL + "app_store_redirect.html?store=ios";
    public string MailAndroidLink => MailAndroid ?? GameConstants.BASE_STATIC_URL + "app_store_redirect.html?store=android";
    public string SmsIosLink => SmsIos ?? MailIosLink;
    public string SmsAndroidLink => SmsAndroid ?? MailAndroidLink;
    public string SharePageLink => SharePage ?? GameConstants.BASE_STATIC_URL + "share.html";

    /// <summary>The share page with the invitation's fields as escaped query parameters.</summary>
    public string ShareUrl(IEnumerable<KeyValuePair<string, string>> fields) =>
        SharePageLink + "?" + string.Join("&", fields.Select(f => Uri.EscapeDataString(f.Key) + "=" + Uri.EscapeDataString(f.Value)));
}
