// The game keeps process-wide state (event subscriptions, the current loop, platform services): tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
