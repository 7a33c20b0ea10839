using Kethrune.Core;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Accounts;
using Kethrune.Net;

namespace Kethrune.Tests.Startup;

/// <summary>A step of a given name that completes as it starts; stands for the dependencies of a step under test.</summary>
internal sealed class DoneStep(string name) : IDependencyAction
{
    public string Name => name;
    public string FriendlyName => name;
    public List<string> Dependencies => new();
    public DependencyExecutor? Executor { get; set; }
    public void Execute() => Executor?.onActionComplete(this);

    /// <summary>An executor whose only real step is <paramref name="step"/>, started once its stand-in dependencies are complete.</summary>
    public static DependencyExecutor Start(IDependencyAction step)
    {
        var executor = new DependencyExecutor(Kethrune.Shell.ModelServices.Current, () => 0) { forceSerial = false };
        foreach (var dep in step.Dependencies) executor.addAction(new DoneStep(dep));
        executor.addAction(step);
        for (int i = 0; i <= step.Dependencies.Count + 1 && executor.GetState(step.Name) == DependencyExecutor.DEPENDENCY_QUEUED; i++)
            executor.checkQueue();
        return executor;
    }
}
