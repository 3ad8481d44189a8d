// The engine world is one static tree per process, so tests that use it run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
// ./test runs a few processes of this assembly at once that share out its classes (TEST_CLAIMS).
[assembly: TestFramework("TestSupport.SharedTestRun", "TestSupport")]
