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

    private static readonly ResourceLibrary Fallback = CreateFallback();

    /// <param name="sounds">Where the sounds come from; null for the process's shared bank.</param>
    public static void Register(ResourceLibrary library, SoundBank? sounds = null)
    {
        ArgumentNullException.ThrowIfNull(library);
        var bank = sounds ?? SoundBank.Shared;
        library.Register(Marker, static _ => Marker);
        library.RegisterPrefix(KitTextures.PathPrefix, KitTextures.Generate);
        library.RegisterPrefix(NumberTextures.PathPrefix, NumberTextures.Generate);
        library.RegisterPrefix(BallSkins.PathPrefix, BallSkins.Generate);
        library.Register(GrassTexturePath, static _ => StadiumTextures.Grass());
        library.Register(NetTexturePath, static _ => StadiumTextures.Net());
        library.Register(LinesTexturePath, static _ => StadiumTextures.Lines());
        library.Register(BoardsTexturePath, static _ => StadiumTextures.Boards());
        library.RegisterPrefix(MeshPrefix, static path => ContentMeshes.Generate(path));
        library.RegisterPrefix(GameSounds.PathPrefix, path => bank.Get(path));
    }

    /// <summary>
    /// Content by path from the running game's library (generated once and cached there), or from
    /// a private library when no game runs. Throws when nothing makes the path: a content bug.
    /// </summary>
    internal static T Load<T>(string path) where T : class
    {
        var library = Fallback;
        if (Runtime.HasCurrent)
        {
            library = Runtime.Current.Resources;
            if (!library.Exists(Marker)) Register(library);
        }

        return library.Load<T>(path) ?? throw new InvalidOperationException($"No content at '{path}' ({typeof(T).Name}).");
    }

    private static ResourceLibrary CreateFallback()
    {
        var library = new ResourceLibrary();
        Register(library);
        return library;
    }
}
