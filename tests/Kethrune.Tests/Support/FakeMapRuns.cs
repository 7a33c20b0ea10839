using Kethrune.Shell;
using Kethrune.Events;
using Kethrune.Core;
using Kethrune.Dungeon;
using Kethrune.Player;

namespace Kethrune.Tests;

/// <summary>Map runs whose answers a test sets; what it leaves unset answers as the plain runs.</summary>
public sealed class FakeMapRuns : PlainMapRuns
{
    /// <summary>This host's fake, registered in place of the default on first use.</summary>
    public static FakeMapRuns Installed() => TestServices.Fake<IMapRuns, FakeMapRuns>();

    public FakeMapRuns() : base(GameContext.Of(GameServices.Registry)) { }

    public Func<Dictionary<string, object?>, IMapRun?>? Load;
    public Func<string, MapTemplateFacts?>? Facts;
    public Func<string, string?>? MapType;

    public override IMapRun? LoadMap(Dictionary<string, object?> data) => Load != null ? Load(data) : base.LoadMap(data);
    public override MapTemplateFacts? MapFacts(string mapName) => Facts != null ? Facts(mapName) : base.MapFacts(mapName);
    public override string? MapTypeOf(string mapName) => MapType != null ? MapType(mapName) : base.MapTypeOf(mapName);
}
