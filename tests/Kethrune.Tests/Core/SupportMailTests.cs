/*
 * Feeds environment text to GameEnvironment.Apply and reads the resulting support address back
 * from the player class. Each test gets a host of its own, made current before the text is
 * applied.
 */
using Kethrune.Engine;
using Kethrune.Shell;

namespace Kethrune.Tests.Core;

/// <summary>The support address is the operator's, from the environment file; anything but a plain address leaves it unset.</summary>
public sealed class SupportMailTests : IDisposable
{
    private readonly EngineHost _host = new(new HeadlessBackend());

    public SupportMailTests() => _host.MakeCurrent();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Spaces around the address are trimmed. A domain without a dot, a second @ or an appended
    /// query string makes the whole value count as unset, so no part of it is kept.
    /// </summary>
    [Theory]
    [InlineData("supportEmail=help@example.org", "help@example.org")]
    [InlineData("supportEmail=  help@example.org  ", "help@example.org")]
    [InlineData("", "")]
    [InlineData("supportEmail=", "")]
    [InlineData("supportEmail=not-an-address", "")]
    [InlineData("supportEmail=a@b", "")]
    [InlineData("supportEmail=a@example.org?cc=x@evil.example", "")]
    [InlineData("supportEmail=a@b@example.org", "")]
    public void TheEnvironmentFileSetsThePlainAddressOrNone(string file, string expected)
    {
        GameEnvironment.Apply("environment=prod\n" + file);
        Assert.Equal(expected, Kethrune.Player.Player.SupportEmailAddress);
    }
}
