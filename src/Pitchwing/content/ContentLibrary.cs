using Pitchwing.Engine;

namespace Pitchwing.Content;

/// <summary>
/// Puts every generator of the game's content into a resource library: kits, shirt numbers,
/// ball skins, pitch, net and stadium textures, the static meshes built from them, and the sounds
/// (made ahead on worker threads by a <see cref="SoundBank"/>).
/// </summary>
public static class ContentLibrary
{
    public const string GrassTexturePath = "Pitch/Grass";
    public const string NetTexturePath = "Goal/Net";
    public const string LinesTexturePath = "Pitch/Lines";
    public const string BoardsTexturePath = "Stadium/Boards";
    public const string MeshPrefix = "Meshes/";

    // Tells whether a library already has our generators without asking for a real resource.
    private const string Marker = "Content/Installed";

    // Made on first use: most processes never need it, and its sounds would be made for nothing.
    private static readonly Lazy<ResourceLibrary> Fallback = new(CreateFallback);

    /// <summary>
    /// Puts the generators in. Doing it again with the same bank changes nothing, so content
    /// started early (while the window opens) is not thrown away by the game's set-up after.
    /// </summary>
    /// <param name="sounds">Where the sounds come from; null for the process's shared bank.</param>
    public static void Register(ResourceLibrary library, SoundBank? sounds = null)
    {
        ArgumentNullException.ThrowIfNull(library);
        if (library.Exists(Marker) && library.Load<Installed>(Marker) is { } installed && installed.Sounds == sounds) return;
        var marker = new Installed(sounds);
        library.Register(Marker, _ => marker);
        library.RegisterPrefix(KitTextures.PathPrefix, KitTextures.Generate);
        library.RegisterPrefix(NumberTextures.PathPrefix, NumberTextures.Generate);
        library.RegisterPrefix(BallSkins.PathPrefix, BallSkins.Generate);
        library.Register(GrassTexturePath, static _ => StadiumTextures.Grass());
        library.Register(NetTexturePath, static _ => StadiumTextures.Net());
        library.Register(LinesTexturePath, static _ => StadiumTextures.Lines());
        library.Register(BoardsTexturePath, static _ => StadiumTextures.Boards());
        library.RegisterPrefix(MeshPrefix, static path => ContentMeshes.Generate(path));
        // The shared bank synthesises every sound on worker threads once asked for, so only a
        // library without a bank of its own asks, and only when a sound is loaded from it.
        library.RegisterPrefix(GameSounds.PathPrefix, path => (sounds ?? SoundBank.Shared).Get(path));
    }

    /// <summary>
    /// Starts the biggest pieces of the stadium (crowd, stands, pitch) and the ball skins on
    /// worker threads, so building the first scene mostly collects them. Their generators read
    /// nothing but their own inputs.
    /// </summary>
    public static void Prefetch(ResourceLibrary library)
    {
        ArgumentNullException.ThrowIfNull(library);
        var meshes = new List<string> { ContentMeshes.Stands, ContentMeshes.Grass, ContentMeshes.Boards };
        for (int i = 0; i < StandsBuilder.CrowdMeshCount; i++) meshes.Add(ContentMeshes.Crowd(i));
        library.Prefetch<Mesh>(meshes);
        var textures = new List<string> { GrassTexturePath, BoardsTexturePath };
        for (int i = 0; i < BallSkins.Count; i++) textures.Add(BallSkins.PathOf(i));
        library.Prefetch<Texture2D>(textures);
    }

    /// <summary>
    /// Content by path from the running game's library (generated once and cached there), or from
    /// a private library when no game runs. Throws when nothing makes the path: a content bug.
    /// </summary>
    internal static T Load<T>(string path) where T : class
    {
        ResourceLibrary library;
        if (Runtime.HasCurrent)
        {
            library = Runtime.Current.Resources;
            if (!library.Exists(Marker)) Register(library);
        }
        else
        {
            library = Fallback.Value;
        }

        return library.Load<T>(path) ?? throw new InvalidOperationException($"No content at '{path}' ({typeof(T).Name}).");
    }

    private sealed record Installed(SoundBank? Sounds);

    private static ResourceLibrary CreateFallback()
    {
        var library = new ResourceLibrary();
        Register(library);
        return library;
    }
}
