/*
 * Tests calling methods on behaviours by name, with at most one argument. SendMessage reaches the
 * behaviours of one object and BroadcastMessage also those of its descendants; both deliver before
 * they return, so results are read straight after the call. Receiver, Other and Relay note what
 * reached them.
 */
using Kethrune.Engine;

namespace Kethrune.Tests.Engine.Core;

public class MessageTests
{
    /// <summary>
    /// Its handlers cover the shapes a lookup meets: no parameter, one parameter, private,
    /// overloaded, and one with two parameters that no message may call.
    /// </summary>
    private sealed class Receiver : Behaviour
    {
        public readonly List<string> Got = new();
        public void NoArg() => Got.Add("NoArg");
        private void WithInt(int n) => Got.Add("WithInt " + n);
        public void WithObject(object? o) => Got.Add("WithObject " + (o ?? "null"));
        public void Overloaded() => Got.Add("Overloaded()");
        public void Overloaded(string s) => Got.Add("Overloaded(" + s + ")");
        public void TwoArgs(int a, int b) => Got.Add("TwoArgs");
    }

    /// <summary>
    /// Shares the name NoArg with Receiver, so one message has to reach both components.
    /// </summary>
    private sealed class Other : Behaviour
    {
        public int Count;
        public void NoArg() => Count++;
    }

    [Fact]
    public void ReachesEveryBehaviourWithTheMethodAndIgnoresTheRest()
    {
        using var host = new EngineHost(new HeadlessBackend());
        var go = new GameObject("t");
        var r = go.AddComponent<Receiver>();
        var o = go.AddComponent<Other>();
        go.SendMessage("NoArg");
        go.SendMessage("WithInt", 7);
        // Sent without an argument, a handler that takes one still runs and receives null.
        go.SendMessage("WithObject");
        // Whether an argument is sent picks the overload: with "x" the string one runs, without it
        // the empty one.
        go.SendMessage("Overloaded", "x");
        go.SendMessage("Overloaded");
        go.SendMessage("TwoArgs", 1);  // not a message handler: ignored
        go.SendMessage("Missing", 1);  // no receiver: ignored
        // A null target is passed over without an exception.
        Messages.Send(null, "NoArg");

        Assert.Equal(new[] { "NoArg", "WithInt 7", "WithObject null", "Overloaded(x)", "Overloaded()" }, r.Got);
        Assert.Equal(1, o.Count);
        Assert.True(Messages.HasReceiver(go, "NoArg"));
        Assert.False(Messages.HasReceiver(go, "Missing"));
    }

    private sealed class Relay : Behaviour
    {
        public GameObject? Next;
        public readonly List<object?> Got = new();
        public void Tick(object? o)
        {
            // The nested send completes while this call is still under way and before its own
            // argument is noted, so both arguments are in play at once.
            if (Next != null) Next.SendMessage("Tick", "inner");
            Got.Add(o);
        }
    }

    [Fact]
    public void AMessageSentFromAHandlerKeepsEachArgumentAndASentArgumentCostsNothingOnceWarm()
    {
        using var host = new EngineHost(new HeadlessBackend());
        var inner = new GameObject("inner").AddComponent<Relay>();
        var outer = new GameObject("outer").AddComponent<Relay>();
        outer.Next = inner.gameObject;
        outer.gameObject.SendMessage("Tick", "outer");
        Assert.Equal(new object?[] { "outer" }, outer.Got);
        Assert.Equal(new object?[] { "inner" }, inner.Got);

        // A countdown tells its listeners once a second, on every busy screen.
        object boxed = 3.5;
        // The list ends up with 52 entries, so with this capacity it never grows during the
        // measurement.
        inner.Got.Capacity = 100;
        // A warm-up send, so that one-time lookup costs fall outside the count. The value was
        // boxed beforehand because boxing it per call would itself allocate.
        inner.gameObject.SendMessage("Tick", boxed);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++) inner.gameObject.SendMessage("Tick", boxed);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void BroadcastReachesDescendantsAndSkipsDestroyedObjects()
    {
        using var host = new EngineHost(new HeadlessBackend());
        host.Start();
        var root = new GameObject("root");
        var a = root.AddChild("a").AddComponent<Other>();
        // The object b has no behaviour of its own; the broadcast must pass through it to reach c.
        var b = root.AddChild("b").AddChild("c").AddComponent<Other>();
        var gone = root.AddChild("gone").AddComponent<Other>();
        gone.gameObject.Destroy();
        // Carries out the deferred destroy, so that gone has left the tree before the broadcast.
        host.Step();
        root.BroadcastMessage("NoArg");
        Assert.Equal((1, 1, 0), (a.Count, b.Count, gone.Count));
    }
}
