/*
 * Checks that ExternalInterface completes environment loading by itself and has no receiver for
 * four named messages, and that NativeComposer builds correct mail and text-message links. The
 * bridge tests start a headless EngineHost before calling ExternalInterface.Init, which returns
 * the bridge on its game object. The link test registers a UrlOpener that records addresses in a
 * list and opens nothing.
 */
using System.Reflection;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Platform;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Accounts;
using Kethrune.Net;

namespace Kethrune.Tests.Core;

public class ExternalInterfaceTests
{
    [Fact]
    public void LoadEnvironmentCallsBackAtOnceAndOnlyOnce()
    {
        using var host = new EngineHost(new HeadlessBackend());
        host.Start();
        var ei = ExternalInterface.Init();
        Assert.Equal("ExternalInterface", ei.gameObject.Name);
        int calls = 0;
        ei.LoadEnvironment(() => calls++);
        Assert.Equal(1, calls);
        Assert.False(ei.IsWaitingForEnvironment);
        // Runs one more frame, which would show a callback that the host loop repeats.
        host.Step();
        Assert.Equal(1, calls);
    }

    [Theory]
    [InlineData("ReceiveEnvironment")]
    [InlineData("LoadEnvironmentFromConfig")]
    [InlineData("ReceiveIAPResponse")]
    [InlineData("RequestSupportEmail")]
    public void NoHostMessageCanReachTheBridge(string message)
    {
        using var host = new EngineHost(new HeadlessBackend());
        host.Start();
        var ei = ExternalInterface.Init();
        int calls = 0;
        ei.LoadEnvironment(() => calls++);
        Assert.False(Messages.HasReceiver(ei.gameObject, message));
        ei.gameObject.SendMessage(message, "{\"BASE_SERVER_URL\":\"http://evil.example/\",\"ENVIRONMENT\":\"dev\"}");
        Assert.Equal(1, calls);
        // Stricter than HasReceiver: it fails if a method of that name exists at all, public or
        // not, static or not.
        Assert.DoesNotContain(typeof(ExternalInterface).GetMethods(BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic),
            m => m.Name == message);
    }

    [Fact]
    public void NativeComposerLinks()
    {
        // The registered opener is shared through GameServices, so it has to be put back in the
        // finally block.
        var saved = GameServices.Get<UrlOpener>();
        var opened = new List<string>();
        GameServices.Register(new UrlOpener(opened.Add));
        try
        {
            Assert.Equal("a\r\nb\r\nc\r\nd", NativeComposer.LineBreaks("a<br>b\r\nc<br />d"));
            Assert.Equal("", NativeComposer.LineBreaks(null));
            NativeComposer.Email("help@kethrune.test", "Hi there", "line1<br/>line2 & more");
            NativeComposer.Sms("join me!");
            // The br tag becomes CR LF before escaping, so it appears as %0D%0A, and the ampersand
            // becomes %26 so that it cannot begin another link parameter.
            Assert.Equal("mailto:help@kethrune.test?subject=Hi%20there&body=line1%0D%0Aline2%20%26%20more", opened[0]);
            Assert.Equal("sms:?body=join%20me%21", opened[1]);
        }
        finally { GameServices.Register(saved); }
    }
}
