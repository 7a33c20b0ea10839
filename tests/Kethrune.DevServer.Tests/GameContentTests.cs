/*
 * Spoils a component the content handed out and checks that later readings, shared or copied,
 * still give the shipped text, then lets sixteen parallel passes read the shared components of
 * newly loaded content and compares each text.
 */
using System.Text.Json.Nodes;

namespace Kethrune.DevServer.Tests;

/// <summary>A template's merged component is worked out once and shared; each caller that asks for its own gets a copy.</summary>
public class GameContentTests
{
    [Fact]
    public void AComponentHandedOutIsTheCallersCopyAndTheSharedOneReadsTheSameOnEveryThread()
    {
        var content = DevGameContent.Load(AccountTests.BuiltContent, Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance);
        const string Energy = "e_resource_energy";
        var first = content.ComponentOf(Energy, "Resource")!;
        string asShipped = first.ToJsonString();
        // One value changed and one key removed: either would show in the next reading if the
        // caller held the shared node.
        first["MaxQuantity"] = -1;
        first.Remove("RegenDurationSecondsBase");

        Assert.Equal(asShipped, content.ComponentOf(Energy, "Resource")!.ToJsonString());
        Assert.Equal(asShipped, content.SharedComponentOf(Energy, "Resource")!.ToJsonString());
        Assert.Null(content.SharedComponentOf(Energy, "NoSuchKind"));

        var resources = content.Templates.Keys.Where(t => content.SharedComponentOf(t, "Resource") is not null).ToList();
        // Loaded anew because the lines above have already asked content for these components;
        // here the first request comes from inside the parallel loop.
        var fresh = DevGameContent.Load(AccountTests.BuiltContent, Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance);
        var texts = new System.Collections.Concurrent.ConcurrentBag<(string, string)>();
        Parallel.For(0, 16, _ =>
        {
            foreach (string resource in resources)
                texts.Add((resource, fresh.SharedComponentOf(resource, "Resource")!.ToJsonString()));
        });
        Assert.All(texts, t => Assert.Equal(content.ComponentOf(t.Item1, "Resource")!.ToJsonString(), t.Item2));
    }
}
