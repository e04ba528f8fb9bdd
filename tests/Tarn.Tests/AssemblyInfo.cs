using Xunit;

// Managers and the running host are process-wide, as in the game; tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
