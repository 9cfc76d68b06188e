// The client's managers and hub events are process-wide: one client runs at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
