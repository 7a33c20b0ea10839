using Kethrune.Core;
using Kethrune.Engine;

namespace Kethrune.UI;

/// <summary>
/// A picture fetched from the content server and shown as a one-sprite collection named after its address; a
/// failed download shows nothing. Asset folders come from the server, so a folder with separators or ".." is refused.
/// </summary>
public static class RemotePicture
{
    public const string Sprite = "picture";

    public static bool IsSafeFolder(string? folder) =>
        !string.IsNullOrWhiteSpace(folder) && folder.IndexOfAny(['/', '\\', ':', '?', '#', '%']) < 0 && !folder.Contains("..", StringComparison.Ordinal);

    /// <summary>Fetches the address (or reuses it) and hands the collection's name to <paramref name="done"/> while the owner lives.</summary>
    public static void Fetch(Behaviour owner, string url, Action<string> done)
    {
        var host = owner.Host;
        if (host.Sprites.Contains(url))
        {
            done(url);
            return;
        }
        HttpRequest.Get(url).Send(host, response =>
        {
            if (!owner.IsAlive) return;
            if (!response.IsSuccess || response.StatusCode is < 200 or >= 300 || response.Bytes.Length == 0)
            {
                GameLog.warn("Picture " + url + " could not be fetched", "Pictures");
                return;
            }
            try
            {
                int id = host.Graphics.RegisterTexture(url, response.Bytes);
                if (id == 0) return;
                var info = host.Graphics.GetTexture(id);
                if (info == null) return;
                var def = new SpriteDef { Name = Sprite, X = 0, Y = 0, Width = info.Width, Height = info.Height };
                host.Sprites.Add(new SpriteCollection(url, [def], url, id, info.Width, info.Height));
                done(url);
            }
            catch (Exception ex) { GameLog.warn("Picture " + url + " cannot be shown: " + ex.Message, "Pictures"); }
        });
    }
}
