using Xunit.Abstractions;
using Xunit.Sdk;

namespace Zanplo.Server.Tests;

/// <summary>A storage test: it runs in every backend's class, and reports itself skipped where that backend is missing.</summary>
[AttributeUsage(AttributeTargets.Method)]
[XunitTestCaseDiscoverer("Zanplo.Server.Tests.StoreFactDiscoverer", "Zanplo.Server.Tests")]
public sealed class StoreFactAttribute : FactAttribute;

/// <summary>Marks a test class whose storage tests need the PostgreSQL named by <see cref="PostgresDatabase.Variable"/>.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class RequiresPostgresAttribute : Attribute;

public sealed class StoreFactDiscoverer(IMessageSink diagnostics) : IXunitTestCaseDiscoverer
{
    public IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions discoveryOptions, ITestMethod testMethod, IAttributeInfo factAttribute)
    {
        var display = discoveryOptions.MethodDisplayOrDefault();
        var displayOptions = discoveryOptions.MethodDisplayOptionsOrDefault();
        var needsPostgres = testMethod.TestClass.Class.GetCustomAttributes(typeof(RequiresPostgresAttribute)).Any();
        if (needsPostgres && PostgresDatabase.ConnectionString is null)
        {
            yield return new XunitSkippedDataRowTestCase(diagnostics, display, displayOptions, testMethod,
                $"{PostgresDatabase.Variable} is not set: no PostgreSQL to test against (.ci/run starts one)", []);
        }
        else
        {
            yield return new XunitTestCase(diagnostics, display, displayOptions, testMethod);
        }
    }
}
