/*
 * Gives a test a batch handler whose effects can be counted: Register hooks Handle into the
 * running server, each run raises the handler's own counter atomically, and Runs reads it from the
 * test's thread.
 */
using System.Text.Json.Nodes;

namespace Kethrune.DevServer.Tests;

/// <summary>A batch handler that counts its runs and echoes its arguments, to see every effect.</summary>
public sealed class CountingHandler
{
    private int _runs;

    public int Runs => Volatile.Read(ref _runs);

    public JsonObject? Handle(DevAccount account, JsonObject args, BatchCallContext context)
    {
        int run = Interlocked.Increment(ref _runs);
        // The clone is needed because a JsonNode can have only one parent, and args may already
        // sit in the request's tree.
        return new JsonObject { ["run"] = run, ["account"] = account.Id, ["echo"] = args.DeepClone() };
    }

    public static CountingHandler Register(TestServer server, string service = "TestService", string method = "count", BatchChannels channels = BatchChannels.Write)
    {
        var handler = new CountingHandler();
        server.Host.Handlers.Register(service, method, handler.Handle, channels);
        return handler;
    }
}
