using Kethrune.Shell;

namespace Kethrune.Tests.Startup;

/// <summary>A step that stays executing once started, noting its start in <paramref name="started"/>.</summary>
internal sealed class HeldStep(string name, List<string> started, params string[] dependencies) : IDependencyAction
{
    public string Name => name;
    public string FriendlyName => name;
    public List<string> Dependencies => [.. dependencies];
    public DependencyExecutor? Executor { get; set; }
    public void Execute() => started.Add(name);
}
