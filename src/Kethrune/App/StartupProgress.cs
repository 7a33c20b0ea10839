using Kethrune.Shell;

namespace Kethrune.App;

/// <summary>
/// Tells when the start-up can go no further by itself: nothing runs or can start, and the steps left wait for
/// steps that were never queued (the account steps, until user identification adds them).
/// </summary>
public static class StartupProgress
{
    /// <summary>True when stalled; <paramref name="missing"/> then names the steps waited for, in first-seen order.</summary>
    public static bool IsWaitingForUnqueuedSteps(DependencyExecutor executor, IEnumerable<IDependencyAction> actions, out List<string> missing)
    {
        missing = new List<string>();
        if (executor.IsFinished || executor.numberOfActions == 0) return false;
        bool anyLeft = false;
        foreach (var action in actions)
        {
            string? state = executor.GetState(action.Name);
            if (state == DependencyExecutor.DEPENDENCY_COMPLETE) continue;
            if (state != DependencyExecutor.DEPENDENCY_QUEUED) return false;
            anyLeft = true;
            bool blocked = false;
            foreach (var dep in action.Dependencies)
            {
                string? depState = executor.GetState(dep);
                if (depState == DependencyExecutor.DEPENDENCY_COMPLETE) continue;
                blocked = true;
                if (depState == null && !missing.Contains(dep)) missing.Add(dep);
            }
            if (!blocked) return false;
        }
        return anyLeft && missing.Count > 0;
    }
}
