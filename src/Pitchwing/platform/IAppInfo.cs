namespace Pitchwing.Platform;

/// <summary>What the game knows about itself and the machine it runs on.</summary>
public interface IAppInfo
{
    /// <summary>The game's name as the player sees it.</summary>
    string ProductName { get; }

    string Version { get; }

    /// <summary>The game's own store package id.</summary>
    string Identifier { get; }

    /// <summary>The maker and the model of the machine, maker first and separated by a space; "" when unknown.</summary>
    string DeviceModel { get; }

    /// <summary>The operating system's own description of itself.</summary>
    string OperatingSystem { get; }

    /// <summary>The folder the game may keep downloads in between runs, or null when it may keep none.</summary>
    string? PersistentDataPath { get; }
}

/// <summary>Fixed answers: the stand-in where a host tells nothing, and the tests' fixture.</summary>
public sealed record FixedAppInfo(
    string ProductName = FixedAppInfo.GameName,
    string Version = "1.0",
    string Identifier = FixedAppInfo.GamePackage,
    string DeviceModel = "",
    string OperatingSystem = "",
    string? PersistentDataPath = null) : IAppInfo
{
    public const string GameName = "Pitchwing";
    public const string GamePackage = "com.turfhaven.pitchwing";
}
