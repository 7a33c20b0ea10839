using Kethrune.Shell;
using Kethrune.Core;
using Kethrune.Net;
using Kethrune.Player;

namespace Kethrune.Shop;

/// <summary>A gear pack opened; the reply's gear records are built for the reveal.</summary>
public sealed class OpenGearPackTransaction : ServiceCallTransaction
{
    public List<Kethrune.Engine.GameObject> gears = new();
    /// <summary>The reply's item records as they came, each credited with its own record (a generated item's level and buffs).</summary>
    public List<Dictionary<string, object?>> records = new();

    private readonly GameContext m_game;

    public OpenGearPackTransaction(GameContext game, string gearPackName)
        : base("GearPackService", "openGearPack")
    {
        m_game = game;
        Args["gearPackName"] = gearPackName ?? "";
        FlushImmediately = true;
    }

    public override void onComplete()
    {
        // The server charged the pack's price; the device's wallet follows what it answers.
        if (m_game.Player is { } player && ReplyObject("wallet") is { } wallet)
            foreach (var (resource, amount) in wallet)
                player._setResourceRaw(resource, JsonValues.ToDouble(amount));
        if (ResultsRaw?.GetValueOrDefault("gears") is not List<object?> list) return;
        foreach (var record in list)
        {
            if (record is not Dictionary<string, object?> r) continue;
            this.records.Add(r);
            if (m_game.EntityTemplates?.loadEntityFromPersistentRepresentation(r) is { } gear) gears.Add(gear);
        }
    }
}
