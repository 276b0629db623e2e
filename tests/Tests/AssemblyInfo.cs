// The engine is global state (scenes, frame, folders): every test runs in one collection, one at a time,
// except the screenshot tests, which each run the desktop host in its own process and virtual display and
// so run in parallel beside it (see Tests.ParallelScreens).
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly)]
[assembly: TestFramework("Tests.ParallelScreens", "Tests")]
