// The engine keeps class-wide services (as the game expects); tests share them, so they run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
