// Test classes run side by side. Each runtime holds its own class-wide state, so tests that build their own
// runtime share nothing; a new test must not reach process-wide state either (environment variables, the
// current directory, files at fixed paths) or it will race the tests running beside it. The current runtime is
// the thread's: a test that awaits may go on on another thread, and makes its runtime current again after it.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass)]
