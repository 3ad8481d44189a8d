using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace TestSupport;

/// <summary>
/// Lets several processes share one run of a test assembly. The engine world is one per process, so a process
/// runs its test classes one after another; ./test starts a few processes of each assembly at once with
/// TEST_CLAIMS set to one shared, empty folder. Before each test collection (a class, unless it names a
/// collection) a process claims it by creating a file named after it in that folder; only the process that
/// created the file runs it, the others pass over it. A process that is quick takes more classes, so the
/// processes end at about the same time however long each class takes. Without TEST_CLAIMS every class runs.
/// </summary>
public sealed class SharedTestRun(IMessageSink diagnosticMessageSink) : XunitTestFramework(diagnosticMessageSink)
{
    public const string Variable = "TEST_CLAIMS";

    protected override ITestFrameworkExecutor CreateExecutor(AssemblyName assemblyName) =>
        new Executor(assemblyName, SourceInformationProvider, DiagnosticMessageSink);

    /// <summary>True when this process is the first to claim <paramref name="name"/> in <paramref name="folder"/>.</summary>
    public static bool Claim(string folder, string name)
    {
        var file = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(name)))[..32];
        try
        {
            using var _ = new FileStream(Path.Combine(folder, file), FileMode.CreateNew, FileAccess.Write);
            return true;
        }
        catch (IOException) when (File.Exists(Path.Combine(folder, file)))
        {
            return false;
        }
    }

    sealed class Executor(AssemblyName assemblyName, ISourceInformationProvider sourceInformationProvider, IMessageSink diagnosticMessageSink)
        : XunitTestFrameworkExecutor(assemblyName, sourceInformationProvider, diagnosticMessageSink)
    {
        protected override async void RunTestCases(IEnumerable<IXunitTestCase> testCases, IMessageSink executionMessageSink, ITestFrameworkExecutionOptions executionOptions)
        {
            var folder = Environment.GetEnvironmentVariable(Variable);
            using var runner = string.IsNullOrEmpty(folder)
                ? new XunitTestAssemblyRunner(TestAssembly, testCases, DiagnosticMessageSink, executionMessageSink, executionOptions)
                : new ClaimingRunner(folder, TestAssembly, testCases, DiagnosticMessageSink, executionMessageSink, executionOptions);
            await runner.RunAsync();
        }
    }

    sealed class ClaimingRunner(string folder, ITestAssembly testAssembly, IEnumerable<IXunitTestCase> testCases,
        IMessageSink diagnosticMessageSink, IMessageSink executionMessageSink, ITestFrameworkExecutionOptions executionOptions)
        : XunitTestAssemblyRunner(testAssembly, testCases, diagnosticMessageSink, executionMessageSink, executionOptions)
    {
        protected override Task<RunSummary> RunTestCollectionAsync(IMessageBus messageBus, ITestCollection testCollection,
            IEnumerable<IXunitTestCase> testCases, CancellationTokenSource cancellationTokenSource)
        {
            if (!Claim(folder, testCollection.DisplayName)) return Task.FromResult(new RunSummary());
            return base.RunTestCollectionAsync(messageBus, testCollection, testCases, cancellationTokenSource);
        }
    }
}
