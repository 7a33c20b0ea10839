/*
 * Decides which downloaded manifests are acceptable and where they are fetched from. The caller
 * first tests the server's version with IsPlausibleVersion, builds an address with ManifestUrl,
 * and passes the unpacked text to IsUsableManifest. LatestUrl and CompareVersions serve the
 * fallback to an older published version. Everything here is static and keeps no changing state,
 * so calls do not affect one another.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Kethrune.Core;

namespace Kethrune.Content.Delivery;

/// <summary>
/// Addresses of the followed manifests, the version pattern and comparison, and the sanity check a downloaded
/// manifest must pass before the client trusts it over the pinned one.
/// </summary>
public static class Engine6ManifestFollow
{
    /// <summary>
    /// Two to four dotted groups of digits: "1.10.2" passes, while "7", "1.2-b" and "../x" do not.
    /// ManifestUrl puts the version into the address unescaped, so test it here first.
    /// </summary>
    public static readonly Regex VersionPattern = new(@"^[0-9]{1,4}(\.[0-9]{1,6}){1,3}$", RegexOptions.CultureInvariant);
    public static readonly string[] Qualities = { "1x", "2x", "Hx" };
    public const int MinimumRoutes = 10000;
    public const string ShaderRoute = "Assets/Bundled/ShadersList.prefab";
    public const string GameDataRoot = "/Users/Shared/Jenkins/Bundles/prod/";

    public static bool IsPlausibleVersion(string? version) =>
        !string.IsNullOrEmpty(version) && VersionPattern.IsMatch(version);

    public static string ManifestUrl(string version, bool isApple) =>
        GameConstants.ENGINE6_FOLLOW_BASE_URL + "manifest/" + version + "/" + (isApple ? "ios_" : "android_") + "manifest_shared-prod.txtgz";

    public static string LatestUrl() => GameConstants.ENGINE6_FOLLOW_BASE_URL + "latest.txt";

    /// <summary>Negative, zero or positive as <paramref name="a"/> is older than, equal to or newer than <paramref name="b"/>.</summary>
    public static int CompareVersions(string a, string b)
    {
        // Parts compare as numbers, not text: "1.10" is newer than "1.9" because 10 > 9. Missing
        // parts count as 0, so "1.2" equals "1.2.0".
        var pa = a.Split('.');
        var pb = b.Split('.');
        int n = Math.Max(pa.Length, pb.Length);
        for (int i = 0; i < n; i++)
        {
            long x = i < pa.Length ? Part(pa[i]) : 0;
            long y = i < pb.Length ? Part(pb[i]) : 0;
            if (x != y) return x.CompareTo(y);
        }
        return 0;
    }

    // Callers compare plausible versions; anything else counts as 0 rather than throwing.
    private static long Part(string s) => long.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out long v) ? v : 0;

    public static string PlatformFolder(bool isApple) => isApple ? "iOS" : "Android";

    public static bool IsUsableManifest(string? text, bool isApple, out string reason)
    {
        if (string.IsNullOrEmpty(text))
        {
            reason = "empty";
            return false;
        }
        string prefix = GameDataRoot + PlatformFolder(isApple) + "/";
        var gameDataRoutes = new HashSet<string>(StringComparer.Ordinal);
        foreach (var q in Qualities) gameDataRoutes.Add(prefix + q + "/GameData.prefab");

        int n = 0, shaders = 0, gameData = 0;
        foreach (var raw in text.Split('\n'))
        {
            // Trimming also removes the "\r" of Windows line ends. Blank lines are skipped before
            // counting, so the number in "unparseable line" counts filled lines only.
            string line = raw.Trim();
            if (line.Length == 0) continue;
            n++;
            var fields = line.Split(',');
            // A route is a path holding at least one slash, one comma, and a whole version of 0 or
            // more. One bad line refuses the whole manifest.
            if (fields.Length != 2 || fields[0].Split('/').Length < 2 ||
                !int.TryParse(fields[1], NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite,
                    CultureInfo.InvariantCulture, out int version) || version < 0)
            {
                reason = "unparseable line " + n;
                return false;
            }
            if (fields[0] == ShaderRoute) shaders++;
            if (gameDataRoutes.Contains(fields[0])) gameData++;
        }
        if (n < MinimumRoutes)
        {
            reason = "only " + n + " routes";
            return false;
        }
        // With three qualities, gameData must be exactly 3. The paths include the platform folder,
        // so an Android manifest offered to an Apple device fails here.
        if (shaders >= 1 && gameData == Qualities.Length)
        {
            reason = n + " routes";
            return true;
        }
        reason = "missing startup routes for " + PlatformFolder(isApple);
        return false;
    }
}
