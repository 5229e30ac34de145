namespace VexGT.Platform.Tests;

/// <summary>
/// Classes whose tests count the bytes a step or frame allocates run alone, after the parallel ones: the count is
/// of this thread, but what a process busy with other tests sets up in passing (code compiled at a new tier, types
/// loaded) can land on it and is not the step's.
/// </summary>
[CollectionDefinition("Allocation", DisableParallelization = true)]
public sealed class AllocationCollection { }
