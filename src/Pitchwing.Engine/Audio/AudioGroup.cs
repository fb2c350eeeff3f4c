namespace Pitchwing.Engine;

/// <summary>Mixer groups a player can turn up or down apart: short sounds, and the music or ambience under them.</summary>
public enum AudioGroup
{
    Effects,
    Music,
}
