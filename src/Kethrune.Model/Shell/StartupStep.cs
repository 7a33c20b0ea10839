namespace Kethrune.Shell;

/// <summary>
/// What every start-up step has in common: its executor and a completion report that is sent once. Steps still set
/// their own names, friendly texts and dependencies.
/// </summary>
public abstract class StartupStep : IDependencyAction
{
    protected DependencyExecutor? m_executor;
    private bool m_reported;

    public abstract string Name { get; }
    public abstract string FriendlyName { get; }
    public abstract List<string> Dependencies { get; }

    public DependencyExecutor? Executor
    {
        get => m_executor;
        set => m_executor = value;
    }

    /// <summary>The model's services of the host its executor starts; none before the step is handed to one.</summary>
    protected ModelServices? Model => m_executor?.Model;

    /// <summary>True once the step has reported back.</summary>
    public bool Reported => m_reported;

    public abstract void Execute();

    /// <summary>Reports the step complete; a second report is ignored.</summary>
    protected void Complete()
    {
        if (m_reported) return;
        m_reported = true;
        m_executor?.onActionComplete(this);
    }
}
