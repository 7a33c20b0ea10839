using Kethrune.Shell;

namespace Kethrune.App;

/// <summary>
/// Tells when the start-up can go no further by itself: nothing runs or can start, and the steps left wait for
/// steps that were never queued (the account steps, until user identification adds them).
/// </summary>
public static class StartupProgress
{
    /// <summary>True when stalled; <paramref name="missing"/> then names the steps waited for, in first-seen order.</summary>
    public static bool IsWaitingForUnqueuedSteps(DependencyExecutor executor, IReadOnlyList<IDependencyAction> actions, out IReadOnlyList<string> missing)
    {
        // Asked every frame while the title waits: it walks by index, reads the waits the executor kept when each
        // step was added (a step makes a new list each time it is asked) and makes a list only for a missing name.
        List<string>? found = null;
        missing = Array.Empty<string>();
        if (executor.IsFinished || executor.numberOfActions == 0) return false;
        bool anyLeft = false;
        for (int i = 0; i < actions.Count; i++)
        {
            string name = actions[i].Name;
            string? state = executor.GetState(name);
            if (state == DependencyExecutor.DEPENDENCY_COMPLETE) continue;
            if (state != DependencyExecutor.DEPENDENCY_QUEUED) return false;
            anyLeft = true;
            bool blocked = false;
            var waits = executor.DependenciesOf(name);
            for (int k = 0; k < waits.Count; k++)
            {
                string dep = waits[k];
                string? depState = executor.GetState(dep);
                if (depState == DependencyExecutor.DEPENDENCY_COMPLETE) continue;
                blocked = true;
                if (depState == null && (found == null || !found.Contains(dep))) (found ??= new List<string>()).Add(dep);
            }
            if (!blocked) return false;
        }
        if (found != null) missing = found;
        return anyLeft && found != null;
    }
}
