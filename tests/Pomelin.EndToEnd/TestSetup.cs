// The app's state is process-wide (one main thread, static services): one scenario at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
// A desktop app for Linux: file modes and sockets are the system's.
[assembly: System.Runtime.Versioning.SupportedOSPlatform("linux")]
