/*
 * Checks the content that ContentLibrary supplies by path: textures, meshes, kits, shirt numbers,
 * ball skins and sounds. Each test registers it with a ResourceLibrary and loads by path. Separate
 * libraries must give equal data, while one library must hand out the same object each time. Other
 * tests compare pixels to show that variants differ, probe paths that must give null, and check
 * what registering a second time keeps or drops.
 */
using Pitchwing.Content;
using Pitchwing.Engine;

namespace Pitchwing.Tests.Content;

public sealed class ContentLibraryTests
{
    /// <summary>
    /// Each call gives a library with a cache of its own, so two of them show whether content is
    /// made the same way twice.
    /// </summary>
    private static ResourceLibrary NewLibrary()
    {
        var library = new ResourceLibrary();
        ContentLibrary.Register(library);
        return library;
    }

    public static TheoryData<string> TexturePaths => new()
    {
        "Uniform/UniformFootball_Brazil",
        "Uniform/UniformFootball_None",
        "Numbers/number7",
        "Numbers/number21",
        "Balls/Ball0",
        "Balls/Ball3",
        ContentLibrary.GrassTexturePath,
        ContentLibrary.NetTexturePath,
        ContentLibrary.BoardsTexturePath,
    };

    /// <summary>
    /// The first and last crowd index cover both ends of the range without loading every crowd
    /// mesh.
    /// </summary>
    public static TheoryData<string> MeshPaths => new()
    {
        ContentMeshes.Ball,
        ContentMeshes.Grass,
        ContentMeshes.Markings,
        ContentMeshes.GoalFrame,
        ContentMeshes.GoalNet,
        ContentMeshes.Stands,
        ContentMeshes.Crowd(0),
        ContentMeshes.Crowd(StandsBuilder.CrowdMeshCount - 1),
        ContentMeshes.Boards,
        ContentMeshes.BoardsBehindGoal,
        ContentMeshes.ShadowPoint,
        ContentMeshes.Floodlights,
        "Meshes/Humanoid/Head/s3h1K",
        "Meshes/Humanoid/Numbers",
    };

    [Theory]
    [MemberData(nameof(TexturePaths))]
    public void TextureIsTheSameFromEveryLibraryAndMadeOncePerLibrary(string path)
    {
        var first = NewLibrary();
        var a = first.Load<Texture2D>(path);
        // Loading from a second library forces the content to be made again, so equal pixels show
        // that making it is repeatable. Loading twice from one library would only compare an
        // object with itself.
        var b = NewLibrary().Load<Texture2D>(path);

        Assert.NotNull(a);
        Assert.NotNull(b);
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        Assert.Equal(a.Pixels, b.Pixels);
        Assert.Same(a, first.Load<Texture2D>(path));
    }

    [Theory]
    [MemberData(nameof(MeshPaths))]
    public void MeshIsTheSameFromEveryLibraryAndMadeOncePerLibrary(string path)
    {
        var first = NewLibrary();
        var a = first.Load<Mesh>(path);
        var b = NewLibrary().Load<Mesh>(path);

        Assert.NotNull(a);
        Assert.NotNull(b);
        Assert.True(a.TriangleCount > 0);
        Assert.Equal(a.Vertices, b.Vertices);
        Assert.Equal(a.Colors, b.Colors);
        Assert.Equal(a.UV, b.UV);
        Assert.Equal(a.Indices, b.Indices);
        // Needs one normal per vertex, and below, no index past the last vertex, or drawing would
        // read outside the arrays.
        Assert.Equal(a.Vertices.Length, a.Normals.Length);
        Assert.All(a.Indices, i => Assert.InRange(i, 0, a.Vertices.Length - 1));
        Assert.Same(a, first.Load<Mesh>(path));
    }

    [Fact]
    public void EveryCountryHasItsOwnKit()
    {
        var library = NewLibrary();
        // Holds the kits checked so far. Comparing each new kit with the earlier ones covers every
        // pair once, 528 pairs for 33 countries.
        var seen = new List<(Country, Color32[])>();
        foreach (var country in Enum.GetValues<Country>())
        {
            // The path uses the enum member's exact name, so renaming a country also changes the
            // path of its kit.
            var kit = library.Load<Texture2D>("Uniform/UniformFootball_" + Enum.GetName(country));
            Assert.NotNull(kit);
            Assert.Equal((KitTextures.Size, KitTextures.Size), (kit.Width, kit.Height));
            foreach (var (other, pixels) in seen)
            {
                Assert.False(pixels.AsSpan().SequenceEqual(kit.Pixels), $"{country} looks like {other}");
            }

            seen.Add((country, kit.Pixels));
        }

        // A fixed count, so adding or removing a country means changing this number as well.
        Assert.Equal(33, seen.Count);
    }

    [Theory]
    [InlineData("Uniform/UniformFootball_brazil")]
    [InlineData("Uniform/UniformFootball_0")]
    [InlineData("Uniform/UniformFootball_5")]
    [InlineData("Uniform/UniformFootball_")]
    [InlineData("Uniform/UniformFootball_Brasil")]
    [InlineData("Uniform/UniformFootball_Brazil ")]
    public void KitPathsOtherThanMemberNamesGiveNothing(string path)
    {
        // Enum.TryParse would accept "0", "5" and the name with a trailing space, so the lookup
        // has to be stricter than plain parsing. Case counts too.
        Assert.Null(NewLibrary().Load<Texture2D>(path));
    }

    [Fact]
    public void ShirtNumbersTwoToTwentyOneExistAndNoOthers()
    {
        var library = NewLibrary();
        // Runs past both ends of the valid range, including 0, 1 and a negative number.
        for (int n = -1; n <= 30; n++)
        {
            var texture = library.Load<Texture2D>("Numbers/number" + n);
            if (n is < 2 or > 21)
            {
                Assert.Null(texture);
                continue;
            }

            Assert.NotNull(texture);
            // White digits with an outline on a clear background.
            Assert.Equal(0, texture.GetPixel(0, 0).A);
            // Looks for at least one nearly white and one dark pixel, both fully opaque, which
            // proves that digits and outline were drawn.
            Assert.Contains(texture.Pixels, p => p is { R: > 240, G: > 240, B: > 240, A: 255 });
            Assert.Contains(texture.Pixels, p => p is { R: < 60, A: 255 });
        }

        // int.Parse would read "07", "+7" and " 7" as 7. Only the plain spelling may work, or one
        // shirt number would have several paths.
        foreach (var odd in new[] { "Numbers/number07", "Numbers/number+7", "Numbers/number 7", "Numbers/number7x", "Numbers/number" })
        {
            Assert.Null(library.Load<Texture2D>(odd));
        }
    }

    [Fact]
    public void DigitsOfDifferentNumbersDiffer()
    {
        var library = NewLibrary();
        // Range takes a start and a count, so this is 2 to 21. Index i therefore holds number i +
        // 2, which the failure message adds back.
        var all = Enumerable.Range(2, 20).Select(n => library.Load<Texture2D>(NumberTextures.PathOf(n))!.Pixels).ToList();
        for (int i = 0; i < all.Count; i++)
        {
            for (int j = i + 1; j < all.Count; j++) Assert.False(all[i].AsSpan().SequenceEqual(all[j]), $"{i + 2} looks like {j + 2}");
        }
    }

    [Fact]
    public void FiveBallSkinsAllDifferentAndOnlyFive()
    {
        var library = NewLibrary();
        var skins = Enumerable.Range(0, 5).Select(i => library.Load<Texture2D>("Balls/Ball" + i)).ToList();
        Assert.All(skins, Assert.NotNull);
        for (int i = 0; i < 5; i++)
        {
            // Starting j at i + 1 skips comparing a skin with itself and checks each of the ten
            // pairs once.
            for (int j = i + 1; j < 5; j++) Assert.False(skins[i]!.Pixels.AsSpan().SequenceEqual(skins[j]!.Pixels), $"skin {i} looks like skin {j}");
        }

        Assert.Null(library.Load<Texture2D>("Balls/Ball5"));
        Assert.Null(library.Load<Texture2D>("Balls/Ball-1"));

        // The default ball is mostly white with dark panels.
        var classic = skins[0]!.Pixels;
        // The cast makes this a fraction, since dividing two integers would give 0. Pixels between
        // the two limits count as neither white nor dark, so the shares need not add up to 1.
        float white = classic.Count(p => p.R > 200 && p.G > 200 && p.B > 200) / (float)classic.Length;
        float dark = classic.Count(p => p.R < 60 && p.G < 60 && p.B < 60) / (float)classic.Length;
        Assert.InRange(white, 0.5f, 0.85f);
        Assert.InRange(dark, 0.1f, 0.4f);
    }

    [Fact]
    public void BallMaterialsShowTheirSkinsFromTheGamesLibrary()
    {
        using var host = new HeadlessHost();
        // Comes before CreateMaterials, which takes no library as an argument and must find the
        // skins in the running game's own.
        ContentLibrary.Register(host.Runtime.Resources);
        var materials = BallSkins.CreateMaterials();

        Assert.Equal(5, materials.Length);
        for (int i = 0; i < 5; i++)
        {
            // Same, not just equal: a material with its own copy of the skin would fail.
            Assert.Same(host.Runtime.Resources.Load<Texture2D>("Balls/Ball" + i), materials[i].MainTexture);
        }
    }

    /// <summary>
    /// The game starts the stadium's content before its window opens and installs the scenes
    /// after: registering again with the same bank must not throw away what was made or started.
    /// </summary>
    [Fact]
    public void RegisteringAgainWithTheSameBankKeepsWhatWasMadeAndStarted()
    {
        var library = NewLibrary();
        // Loaded before the prefetch and the second registration, so that a cleared cache would
        // show up as a different object.
        var grass = library.Load<Texture2D>(ContentLibrary.GrassTexturePath);
        ContentLibrary.Prefetch(library);
        ContentLibrary.Register(library);

        Assert.Same(grass, library.Load<Texture2D>(ContentLibrary.GrassTexturePath));
        // Loaded only after registering again, so a prefetched mesh must still be available then.
        // The next registration must keep it as well.
        var crowd = library.Load<Mesh>(ContentMeshes.Crowd(0));
        Assert.NotNull(crowd);
        ContentLibrary.Register(library);
        Assert.Same(crowd, library.Load<Mesh>(ContentMeshes.Crowd(0)));
    }

    [Fact]
    public void RegisteringWithAnotherBankTakesItsSoundsAndMakesContentAfresh()
    {
        var library = NewLibrary();
        var grass = library.Load<Texture2D>(ContentLibrary.GrassTexturePath);
        // A different bank from the one a plain Register uses, which is why the grass must be made
        // anew even though it has nothing to do with sound.
        var bank = SoundBank.Shared;

        ContentLibrary.Register(library, bank);

        Assert.NotSame(grass, library.Load<Texture2D>(ContentLibrary.GrassTexturePath));
        // Same shows that the library hands out the bank's own clip, not one made separately.
        Assert.Same(bank.Get(GameSounds.Shoot), library.Load<AudioClip>(GameSounds.Shoot));
    }
}
