using System.Security.Cryptography;
using System.Text;

namespace Kethrune.DevServer.Batch;

/// <summary>
/// The batch reply hash: MD5 over the UTF-16LE bytes (no byte-order mark) of user id, app version,
/// manifest version, check string and the reply's JSON text, joined with nothing between; 32 lower-case hex digits.
/// </summary>
public static class ReplyHash
{
    public static string Compute(string userId, string appVersion, string manifestVersion, string checkString, string json)
    {
        string text = string.Concat(userId, appVersion, manifestVersion, checkString, json);
        return Convert.ToHexStringLower(MD5.HashData(Encoding.Unicode.GetBytes(text)));
    }
}
