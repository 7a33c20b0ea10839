using Xunit.Abstractions;

[assembly: TestCollectionOrderer("Kethrune.Tests.LongScenariosFirst", "Kethrune.Tests")]

namespace Kethrune.Tests;

/// <summary>
/// Starts the classes marked <see cref="LongScenarioAttribute"/> first, side by side, then the rest in their usual
/// order; the collections that run alone still come after the parallel ones.
/// </summary>
public sealed class LongScenariosFirst : ITestCollectionOrderer
{
    // A class's own collection is named after it by the test framework.
    private const string ClassCollection = "Test collection for ";

    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections) =>
        testCollections.OrderBy(c => IsLong(c) ? 0 : 1);

    private static bool IsLong(ITestCollection collection)
    {
        if (!collection.DisplayName.StartsWith(ClassCollection, StringComparison.Ordinal)) return false;
        var type = typeof(LongScenariosFirst).Assembly.GetType(collection.DisplayName[ClassCollection.Length..]);
        return type?.IsDefined(typeof(LongScenarioAttribute), inherit: false) == true;
    }
}
