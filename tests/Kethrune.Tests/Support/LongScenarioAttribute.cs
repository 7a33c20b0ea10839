namespace Kethrune.Tests;

/// <summary>
/// A scenario that runs for tens of seconds: its class starts before the others (<see cref="LongScenariosFirst"/>),
/// so the suite's wall time is not its length added after everything else.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class LongScenarioAttribute : Attribute
{
    /// <summary>Among the longest of the suite, the length of its wall time: started before the other long ones.</summary>
    public bool Longest { get; set; }
}
