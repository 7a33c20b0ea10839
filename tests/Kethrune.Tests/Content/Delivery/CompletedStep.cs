using Kethrune.Core;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Accounts;
using Kethrune.Net;

namespace Kethrune.Tests.Content.Delivery;

/// <summary>A start-up step that completes as soon as it starts, standing in for the steps another one waits for.</summary>
internal sealed class CompletedStep(string name) : IDependencyAction
{
    public string Name => name;
    public string FriendlyName => name;
    public List<string> Dependencies => new();
    public DependencyExecutor? Executor { get; set; }
    public void Execute() => Executor?.onActionComplete(this);
}
