// Every test here opens a window named Twofold on the one display; run side by side, a test could
// find and click another test's window.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
