// Windows opened side by side under one X server overlap and take focus from each other, so window tests run
// one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
[assembly: AssemblyFixture(typeof(Desktop.Tests.DisplayNotice))]
