namespace VexGT.Game.Tests;

/// <summary>Tests that touch the game's program-wide values run one at a time in this collection.</summary>
[CollectionDefinition("GameStatics", DisableParallelization = true)]
public sealed class GameStaticsCollection { }
