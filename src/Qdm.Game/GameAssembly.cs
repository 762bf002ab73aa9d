namespace Qdm.Game;

/// <summary>Marker of the game assembly, for lookups that start from it.</summary>
public static class GameAssembly
{
}
