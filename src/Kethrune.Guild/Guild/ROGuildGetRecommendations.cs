using Kethrune.Core;
using Kethrune.Net;

namespace Kethrune.Guild;

/// <summary>Guilds the server recommends to a player without one; read-only.</summary>
public sealed class ROGuildGetRecommendations : ReadOnlyTransaction
{
    public Dictionary<string, Dictionary<string, object?>>? LoadedResults;

    public ROGuildGetRecommendations()
    {
        Service = "GuildService";
        Method = "readOnlyGetRecommendedGuilds";
        FlushImmediately = true;
    }

    // Each digest by its guild id; a later one with the same id replaces the earlier.
    public override void onComplete()
    {
        if (ResultsRaw?.GetValueOrDefault("matches") is not Dictionary<string, object?> matches) return;
        LoadedResults = new Dictionary<string, Dictionary<string, object?>>(StringComparer.Ordinal);
        foreach (var (key, value) in matches)
            if (value is Dictionary<string, object?> digest)
                LoadedResults[digest.SafeGetString("guildId", null) ?? digest.SafeGetString("GuildId", null) ?? key] = digest;
    }
}
