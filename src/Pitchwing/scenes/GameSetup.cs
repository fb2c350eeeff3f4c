using Pitchwing.Content;
using Pitchwing.Engine;

namespace Pitchwing.Scenes;

/// <summary>Puts the game into a runtime: its scenes by build index and its generated content.</summary>
public static class GameSetup
{
    public const int MenuScene = 0;
    public const int MatchScene = 1;
    public const int DuelScene = 2;
    public const int ComputerShotsScene = 3;
    public const int KeeperPracticeScene = 4;

    /// <param name="sounds">Where the sounds come from; null for the process's shared bank (no disk cache).</param>
    /// <param name="prefetch">Start making the big pieces of content on worker threads at once (the game's start-up).</param>
    public static void Install(Runtime runtime, SoundBank? sounds = null, bool prefetch = false)
    {
        GameLayers.Register();
        // After StartContent with the same bank both only find what is already there.
        ContentLibrary.Register(runtime.Resources, sounds);
        if (prefetch) ContentLibrary.Prefetch(runtime.Resources);
        runtime.Scenes.Register(MenuScene, "Menu", MenuSceneBuilder.Build);
        runtime.Scenes.Register(MatchScene, "Match", MatchSceneBuilder.Build);
        runtime.Scenes.Register(DuelScene, "Duel", DuelSceneBuilder.Build);
        runtime.Scenes.Register(ComputerShotsScene, "Computer Shots", ComputerShooterScene.BuildComputerShots);
        runtime.Scenes.Register(KeeperPracticeScene, "Keeper Practice", ComputerShooterScene.BuildKeeperPractice);
    }

    /// <summary>
    /// Puts the content generators in and starts the big pieces on worker threads, with the
    /// keeper's clips and a run through the physics library. Needs no window, so the game calls it
    /// once before opening one; <see cref="Install"/> with the same bank keeps what it started.
    /// </summary>
    public static void StartContent(Runtime runtime, SoundBank? sounds)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ContentLibrary.Register(runtime.Resources, sounds);
        ContentLibrary.Prefetch(runtime.Resources);
        // The keeper's clips are shared by every runtime of the process and made once.
        Task.Run(KeeperAnimations.Prepare);
        Task.Run(PhysicsWarmUp.Run);
    }
}
