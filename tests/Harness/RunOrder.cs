using Xunit.Abstractions;
using Xunit.Sdk;

[assembly: Xunit.TestCollectionOrderer("Columna.Tests.RunOrder", "Columna.Tests")]
[assembly: Xunit.TestCaseOrderer("Columna.Tests.RunOrder", "Columna.Tests")]

namespace Columna.Tests;

/// <summary>
/// The order of the test classes and of the tests in each. COLUMNA_TEST_ORDER=reverse turns the
/// usual order round; shuffle:SEED mixes it by a seed; unset, the runner's own order stands. No test
/// may lean on another having run before it.
/// </summary>
public sealed class RunOrder(IMessageSink sink) : ITestCollectionOrderer, ITestCaseOrderer
{
    readonly DefaultTestCollectionOrderer collections = new();
    readonly DefaultTestCaseOrderer cases = new(sink);

    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections) =>
        Arrange(collections.OrderTestCollections(testCollections));

    public IEnumerable<TTestCase> OrderTestCases<TTestCase>(IEnumerable<TTestCase> testCases) where TTestCase : ITestCase =>
        Arrange(cases.OrderTestCases(testCases));

    static IEnumerable<T> Arrange<T>(IEnumerable<T> usual)
    {
        var order = Environment.GetEnvironmentVariable("COLUMNA_TEST_ORDER") ?? "";
        var list = usual.ToList();
        if (order == "reverse") list.Reverse();
        else if (order.StartsWith("shuffle:", StringComparison.Ordinal) && int.TryParse(order["shuffle:".Length..], out int seed))
        {
            var r = new Random(seed);
            for (int i = list.Count - 1; i > 0; i--)
            {
                int j = r.Next(i + 1);
                (list[i], list[j]) = (list[j], list[i]);
            }
        }
        return list;
    }
}
