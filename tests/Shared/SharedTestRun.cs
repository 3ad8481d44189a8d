using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using Xunit;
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
///
/// The processes offer the collections longest first, as long as each took when it last ran (kept next to the test
/// assembly, in "test-durations"; a run of some of its tests counts for all of them), so no long one is left to
/// start last; those never timed come first of all.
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
        readonly Durations durations = new(Path.Combine(AppContext.BaseDirectory, "test-durations"));

        protected override async Task AfterTestAssemblyStartingAsync()
        {
            await base.AfterTestAssemblyStartingAsync();
            var cases = TestCases.GroupBy(c => c.TestMethod.TestClass.TestCollection.UniqueID).ToDictionary(g => g.Key, g => g.Count());
            TestCollectionOrderer = new LongestFirst(c => durations.Of(c.DisplayName, cases.GetValueOrDefault(c.UniqueID)));
        }

        protected override async Task<RunSummary> RunTestCollectionAsync(IMessageBus messageBus, ITestCollection testCollection,
            IEnumerable<IXunitTestCase> testCases, CancellationTokenSource cancellationTokenSource)
        {
            if (!Claim(folder, testCollection.DisplayName)) return new RunSummary();
            var started = System.Diagnostics.Stopwatch.GetTimestamp();
            var summary = await base.RunTestCollectionAsync(messageBus, testCollection, testCases, cancellationTokenSource);
            durations.Note(testCollection.DisplayName, System.Diagnostics.Stopwatch.GetElapsedTime(started), testCases.Count());
            return summary;
        }
    }

    sealed class LongestFirst(Func<ITestCollection, double?> seconds) : ITestCollectionOrderer
    {
        public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections) =>
            testCollections.Select((c, i) => (c, i, seconds: seconds(c) ?? double.MaxValue))
                .OrderByDescending(x => x.seconds).ThenBy(x => x.i).Select(x => x.c).ToList();
    }

    /// <summary>How long each collection took when it last ran, and with how many tests: one small file each, replaced whole.</summary>
    sealed class Durations(string folder)
    {
        static string FileOf(string name) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(name)))[..32];

        /// <summary>The seconds <paramref name="tests"/> tests of the collection take, from its last run.</summary>
        public double? Of(string name, int tests)
        {
            try
            {
                var parts = File.ReadAllText(Path.Combine(folder, FileOf(name))).Split(' ');
                var invariant = System.Globalization.CultureInfo.InvariantCulture;
                if (parts.Length != 2 || !double.TryParse(parts[0], System.Globalization.NumberStyles.Float, invariant, out var seconds)
                    || !int.TryParse(parts[1], invariant, out var ran) || ran <= 0) return null;
                return seconds * tests / ran;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }
        }

        public void Note(string name, TimeSpan took, int tests)
        {
            try
            {
                Directory.CreateDirectory(folder);
                var file = Path.Combine(folder, FileOf(name));
                var temp = file + "." + Environment.ProcessId + ".tmp";
                File.WriteAllText(temp, string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{took.TotalSeconds:0.###} {tests}"));
                File.Move(temp, file, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // An order of the next run's, no more: the run goes on without it.
            }
        }
    }
}
