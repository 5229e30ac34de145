namespace VexGT.Platform;

public sealed partial class Engine
{
    /// <summary>Backs <see cref="Physics.queriesHitTriggers"/>.</summary>
    internal bool QueriesHitTriggers = true;
}
