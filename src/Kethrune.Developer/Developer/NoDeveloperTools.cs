/*
 * Answers each developer request with false and does nothing else, so callers learn that nothing
 * was opened or granted.
 */
using Kethrune.Contracts;
using Kethrune.Accounts;

namespace Kethrune.Developer;

/// <summary>No developer tools in this build.</summary>
public class NoDeveloperTools : IDeveloperTools
{
    public virtual bool PromptForServer(IServerChoice step) => false;
    public virtual bool RequestGodMode() => false;
    public virtual bool OpenDeveloperSettings() => false;
}
