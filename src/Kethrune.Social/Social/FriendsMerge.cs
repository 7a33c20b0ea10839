using Kethrune.Shell;

namespace Kethrune.Social;

/// <summary>
/// How a friends reply joins the player's lists: each friend replaces its entry (marked new), and so does each
/// profile, by user id, so a friend listed by several replies is kept once. A value that is not an object fails the reply.
/// </summary>
public static class FriendsMerge
{
    public static void Apply(global::Kethrune.Player.Player? player, Dictionary<string, object?>? reply)
    {
        if (player == null || reply == null) return;
        if (reply.GetValueOrDefault("friends") is Dictionary<string, object?> friends)
            foreach (var (id, value) in friends)
            {
                var data = value as Dictionary<string, object?> ?? throw new FormatException("friend " + id + " is not an object");
                data["IS_NEW"] = true;
                player.Friends[id] = data;
            }
        if (reply.GetValueOrDefault("socialData") is Dictionary<string, object?> blobs)
            foreach (var (id, value) in blobs)
            {
                var blob = value as Dictionary<string, object?> ?? throw new FormatException("social record " + id + " is not an object");
                player.KeepFriendProfile(Kethrune.Player.SocialData.FromProfile(id, blob));
            }
    }
}
