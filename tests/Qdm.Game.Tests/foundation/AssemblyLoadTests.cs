/*
 * Reaches the game assembly through one of its types and checks its name.
 */
namespace Qdm.Game.Tests.Foundation;

public sealed class AssemblyLoadTests
{
    [Fact]
    public void GameAssembly_Loads()
    {
        var assembly = typeof(Qdm.Game.GameAssembly).Assembly;
        Assert.Equal("Qdm.Game", assembly.GetName().Name);
    }
}
