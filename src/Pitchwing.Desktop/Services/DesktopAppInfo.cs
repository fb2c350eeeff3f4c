using System.Reflection;
using System.Runtime.InteropServices;
using Pitchwing.Platform;

namespace Pitchwing.Desktop.Services;

/// <summary>
/// The game's name and version, and the machine as the system describes it: maker and model
/// from the firmware tables where Linux shows them, else empty.
/// </summary>
internal sealed class DesktopAppInfo(string? persistentDataPath, string dmiFolder = DesktopAppInfo.DmiFolder) : IAppInfo
{
    public const string DmiFolder = "/sys/class/dmi/id";

    public string ProductName => FixedAppInfo.GameName;

    public string Version { get; } = GameVersion();

    public string Identifier => FixedAppInfo.GamePackage;

    public string DeviceModel { get; } = ModelText(ReadLine(Path.Combine(dmiFolder, "sys_vendor")), ReadLine(Path.Combine(dmiFolder, "product_name")));

    public string OperatingSystem { get; } = RuntimeInformation.OSDescription;

    public string? PersistentDataPath { get; } = persistentDataPath;

    /// <summary>
    /// "maker model": the mail reads the maker as the first word and the model as the second,
    /// so spaces inside either become '-'; "" when the system names neither.
    /// </summary>
    public static string ModelText(string? vendor, string? product)
    {
        string maker = Word(vendor), model = Word(product);
        if (maker.Length == 0 && model.Length == 0) return "";
        return maker + " " + model;
    }

    private static string Word(string? text) =>
        string.Join('-', (text ?? "").Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));

    private static string? ReadLine(string path)
    {
        try
        {
            if (!File.Exists(path)) return null;
            using var reader = new StreamReader(path);
            var buffer = new char[256];
            int read = reader.ReadBlock(buffer, 0, buffer.Length);
            return new string(buffer, 0, read).Split('\n')[0];
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static string GameVersion()
    {
        var assembly = typeof(DesktopAppInfo).Assembly;
        string? informational = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        // The build appends "+<commit>": the player's version is the part before it.
        if (!string.IsNullOrEmpty(informational)) return informational.Split('+')[0];
        return assembly.GetName().Version?.ToString(3) ?? "1.0.0";
    }
}
