using Xunit.Abstractions;

[assembly: TestCollectionOrderer("Kethrune.Tests.LongScenariosFirst", "Kethrune.Tests")]

namespace Kethrune.Tests;

/// <summary>
/// Starts the classes marked <see cref="LongScenarioAttribute"/> first, side by side (the longest of them before the
/// others), then the rest in their usual order; the collections that run alone still come after the parallel ones.
/// </summary>
public sealed class LongScenariosFirst : ITestCollectionOrderer
{
    // A class's own collection is named after it by the test framework.
    private const string ClassCollection = "Test collection for ";

    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections) =>
        testCollections.OrderBy(Rank);

    // 0 for the longest, 1 for the other long ones, 2 for the rest.
    private static int Rank(ITestCollection collection)
    {
        if (!collection.DisplayName.StartsWith(ClassCollection, StringComparison.Ordinal)) return 2;
        var type = typeof(LongScenariosFirst).Assembly.GetType(collection.DisplayName[ClassCollection.Length..]);
        if (type?.GetCustomAttributes(typeof(LongScenarioAttribute), inherit: false).FirstOrDefault() is not LongScenarioAttribute marked) return 2;
        return marked.Longest ? 0 : 1;
    }
}
