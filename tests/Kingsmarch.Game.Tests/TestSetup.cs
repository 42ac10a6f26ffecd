// The game's managers keep class-wide instances, so its tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
