namespace VexGT.Platform;

public sealed partial class Engine
{
    /// <summary>Backs <see cref="Physics.QueriesHitTriggers"/>.</summary>
    internal bool QueriesHitTriggers = true;
}
