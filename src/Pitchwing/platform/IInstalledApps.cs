namespace Pitchwing.Platform;

/// <summary>The other apps on the device, by package id.</summary>
public interface IInstalledApps
{
    /// <summary>The package ids of the installed apps, in the system's order.</summary>
    IReadOnlyList<string> GetInstalledPackages();

    /// <summary>Starts the app; false when there is none to start.</summary>
    bool StartPackage(string packageId);
}

/// <summary>A machine with no store apps (the desktop): the list is empty and nothing starts.</summary>
public sealed class NoInstalledApps : IInstalledApps
{
    public IReadOnlyList<string> GetInstalledPackages() => [];

    public bool StartPackage(string packageId)
    {
        Engine.Log.Info($"apps: no app '{packageId}' to start on this machine");
        return false;
    }
}
