// The engine world is one static tree per process, so tests that use it run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
// ./test runs groups of classes as processes of their own, at once (TEST_GROUP="k/n").
[assembly: TestFramework("TestSupport.GroupedTestFramework", "TestSupport")]
