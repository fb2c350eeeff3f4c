/*
 * Checks that setUniform puts the country's kit texture on the keeper's material, and that a
 * resource of another type is logged as one error and leaves the old texture on.
 */
using Pitchwing.Content;
using Pitchwing.Engine;
using Pitchwing.Keeper;
using Pitchwing.Tests.Support;

namespace Pitchwing.Tests.Keeper;

public sealed class KeeperUniformTests
{
    [Theory]
    [InlineData(Country.Brazil)]
    [InlineData(Country.Japan)]
    public void AUniformDressesTheKeeper(Country country)
    {
        using var scene = new MatchScene();
        var keeper = GoalKeeper.share!;
        keeper.setUniform(country);
        Assert.Same(Resources.Load<Texture2D>(KitTextures.PathOf(country)), keeper._matGK!.MainTexture);
    }

    [Fact]
    public void AResourceThatIsNotATextureIsAnErrorAndKeepsTheKit()
    {
        using var scene = new MatchScene();
        var keeper = GoalKeeper.share!;
        var before = keeper._matGK!.MainTexture;
        // Without a kit at the start, the last assertion could pass by comparing null with null.
        Assert.NotNull(before);
        // Registered at Brazil's own path, so the kit lookup meets a string.
        scene.Runtime.Resources.Register(KitTextures.PathOf(Country.Brazil), _ => "a note, not a picture");
        using var log = new LogCapture();

        keeper.setUniform(Country.Brazil);

        Assert.Equal(1, log.Errors);
        Assert.Same(before, keeper._matGK.MainTexture);
    }
}
