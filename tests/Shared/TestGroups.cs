using System.Reflection;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace TestSupport;

/// <summary>
/// Runs one group of an assembly's test classes when TEST_GROUP is set to "k/n" (1 ≤ k ≤ n): the classes,
/// sorted by full name, are dealt to n groups in turn and only the k-th group runs. The engine world is one
/// per process, so a test process runs its classes one at a time; ./test runs the n groups as n processes at
/// once. Without TEST_GROUP every class runs. A class never spans two groups, so its fixture starts once.
/// </summary>
public sealed class GroupedTestFramework(IMessageSink diagnosticMessageSink) : XunitTestFramework(diagnosticMessageSink)
{
    public const string Variable = "TEST_GROUP";

    protected override ITestFrameworkExecutor CreateExecutor(AssemblyName assemblyName) =>
        new Executor(assemblyName, SourceInformationProvider, DiagnosticMessageSink);

    /// <summary>The (k, n) of TEST_GROUP, or null when unset; a malformed value is an error, not "run all".</summary>
    public static (int Index, int Count)? Parse(string? value)
    {
        if (string.IsNullOrWhiteSpace(value)) return null;
        var parts = value.Split('/');
        if (parts.Length == 2 && int.TryParse(parts[0], out var k) && int.TryParse(parts[1], out var n) && n >= 1 && k >= 1 && k <= n)
            return (k, n);
        throw new InvalidOperationException($"{Variable} must look like \"2/4\" (group 2 of 4), not \"{value}\".");
    }

    /// <summary>The names of the classes the group runs, out of all the class names.</summary>
    public static ISet<string> ClassesOf(IEnumerable<string> classNames, (int Index, int Count) group)
    {
        var sorted = classNames.Distinct().OrderBy(c => c, StringComparer.Ordinal).ToList();
        return sorted.Where((_, i) => i % group.Count == group.Index - 1).ToHashSet(StringComparer.Ordinal);
    }

    sealed class Executor(AssemblyName assemblyName, ISourceInformationProvider sourceInformationProvider, IMessageSink diagnosticMessageSink)
        : XunitTestFrameworkExecutor(assemblyName, sourceInformationProvider, diagnosticMessageSink)
    {
        protected override void RunTestCases(IEnumerable<IXunitTestCase> testCases, IMessageSink executionMessageSink, ITestFrameworkExecutionOptions executionOptions)
        {
            var group = Parse(Environment.GetEnvironmentVariable(Variable));
            if (group is { } g)
            {
                var all = testCases.ToList();
                var mine = ClassesOf(all.Select(ClassOf), g);
                testCases = all.Where(t => mine.Contains(ClassOf(t))).ToList();
            }
            base.RunTestCases(testCases, executionMessageSink, executionOptions);
        }

        static string ClassOf(IXunitTestCase test) => test.TestMethod.TestClass.Class.Name;
    }
}
