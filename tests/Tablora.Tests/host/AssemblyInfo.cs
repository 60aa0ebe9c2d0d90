// The game keeps static "current" references (game, board, controller), as the engine it models does:
// tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
