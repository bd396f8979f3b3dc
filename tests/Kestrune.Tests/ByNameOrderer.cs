using Xunit.Abstractions;
using Xunit.Sdk;

namespace Kestrune.Tests;

/// <summary>Runs a class's tests in the order of their method names, for the few tests whose point is what one leaves for the next.</summary>
public sealed class ByNameOrderer : ITestCaseOrderer
{
    public const string Name = "Kestrune.Tests.ByNameOrderer";
    public const string Assembly = "Kestrune.Tests";

    public IEnumerable<TTestCase> OrderTestCases<TTestCase>(IEnumerable<TTestCase> testCases) where TTestCase : ITestCase =>
        testCases.OrderBy(c => c.TestMethod.Method.Name, StringComparer.Ordinal);
}
