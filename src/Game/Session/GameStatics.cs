namespace VexGT.Game.Session;

/// <summary>
/// The one reset point of the game's values that live across scene loads: starts the current engine (or the next
/// one on this thread) on a fresh <see cref="GameSession"/>.
/// </summary>
public static class GameStatics
{
    public static void ResetAll() => GameSession.Reset();
}
