namespace Pitchwing.Services.Ads;

/// <summary>Where an ad component's request stands; a request in flight holds back a second one.</summary>
public enum AdRequestStatus { OnStart = 0, AdRequesting = 1, AdRequestCompleted = 2 }

/// <summary>The foreground state the ad components check before they show anything.</summary>
public enum CurrentAppState { Foreground = 0, Background = 1 }

/// <summary>The game's screen orientation as the scene sets it; app-open ads are loaded for it.</summary>
public enum GameOrientation { Portrait = 0, Landscape = 1 }

/// <summary>Release asks as a real player would be asked; Testing behaves as a device in the European Economic Area, marked as a test device.</summary>
public enum ConsentShowType { Release = 0, Testing = 1 }
