namespace Kethrune.Shell;

/// <summary>One named start-up step with the names of the steps it waits for.</summary>
public interface IDependencyAction
{
    string Name { get; }
    string FriendlyName { get; }
    /// <summary>A new list on every call; read once, when the step is added.</summary>
    List<string> Dependencies { get; }
    DependencyExecutor? Executor { get; set; }
    /// <summary>Starts the work; the step reports back with <see cref="DependencyExecutor.onActionComplete"/>.</summary>
    void Execute();
}
