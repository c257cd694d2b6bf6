// The game keeps its shared lists and singletons in statics (Characters, global.instance, cGamePlay.Instance),
// so the game's tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
