using Kethrune.Net;

namespace Kethrune.Guild;

/// <summary>"GuildService"/"readOnlyUpdateGuildPresence" on the read-only channel; the guild refreshes when it completes.</summary>
public sealed class UpdateGuildPresenceTransaction : ReadOnlyTransaction
{
    /// <summary>Refreshes the guild; the guild rules attach it.</summary>
    public static Action? OnPresenceUpdated;

    public UpdateGuildPresenceTransaction()
    {
        Service = "GuildService";
        Method = "readOnlyUpdateGuildPresence";
        FlushImmediately = true;
    }

    public override void onComplete() => OnPresenceUpdated?.Invoke();
}
