// The app's managers are single instances reached through static fields, so app tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
