namespace VexGT.Game.Account;

/// <summary>The behaviour of the loading animation's first state: it has no fields and does nothing of its own.</summary>
public sealed class Start
{
}
