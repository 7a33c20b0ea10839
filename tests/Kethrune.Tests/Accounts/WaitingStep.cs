using Kethrune.Core;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Accounts;
using Kethrune.Net;

namespace Kethrune.Tests.Accounts;

/// <summary>A step that waits for a step nobody adds, so the executor under test never runs out of work and finishes.</summary>
internal sealed class WaitingStep : IDependencyAction
{
    public string Name => "WaitingStep";
    public string FriendlyName => Name;
    public List<string> Dependencies => new() { "NeverAdded" };
    public DependencyExecutor? Executor { get; set; }
    public void Execute() { }
}
