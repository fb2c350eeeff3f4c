/*
 * Checks which sounds the match and the menu start, at what volume, and when they pause or stop.
 * Most tests build a MatchScene with a stored sound preference, trigger something in it, and then
 * look up the voices that the silent backend holds, by clip path. Two owners of sound are covered:
 * SoundController with its own sources, and the SoundManager library with one reusable object per
 * sound name. Both are reached through static members, so a scene must exist before a test uses
 * them.
 */
using System.Numerics;
using Pitchwing.Content;
using Pitchwing.Engine;
using Pitchwing.Match;
using Pitchwing.Scenes;
using Pitchwing.Presentation;
using Pitchwing.Tests.Support;

namespace Pitchwing.Tests.Audio;

public sealed class SoundLogicTests
{
    /// <summary>
    /// Null leaves the key unset, which is a different case from a stored 0.
    /// </summary>
    private static PreferenceStore SoundPref(int? value)
    {
        var store = new PreferenceStore();
        if (value is { } v) store.SetInt(PrefKeys.Sound.Key, v);
        return store;
    }

    /// <summary>
    /// The cast throws if the scene runs on any other backend, so a test can't pass without voices
    /// to inspect.
    /// </summary>
    private static SilentAudioBackend Backend(MatchScene scene) => (SilentAudioBackend)AudioSystem.Of(scene.Runtime).Backend;

    /// <summary>The live voices playing the clip at this path.</summary>
    private static List<SilentVoice> Voices(MatchScene scene, string path)
    {
        var backend = Backend(scene);
        var found = new List<SilentVoice>();
        // Handles count up from 1, and 0 stands for no voice, so this range covers every voice
        // started so far. TryGetVoice filters out those that are gone.
        for (int handle = 1; handle <= backend.VoicesStarted; handle++)
        {
            if (backend.TryGetVoice(handle, out var voice) && voice.Clip.Name == path) found.Add(voice);
        }

        return found;
    }

    /// <summary>
    /// Fails on two voices as well as on none, so it also catches a sound that was started twice.
    /// </summary>
    private static SilentVoice Single(MatchScene scene, string path) => Assert.Single(Voices(scene, path));

    private static SoundController Controller => SoundController.instance ?? throw new InvalidOperationException("no sound controller");

    /// <summary>
    /// Only a stored 1 turns sound on in a match. Another number, such as 5, and a missing value
    /// both count as off.
    /// </summary>
    public static TheoryData<int?, float, float> Preferences() => new()
    {
        { 1, SoundController.BackgroundVolume, 1f },
        { 0, 0f, 0f },
        { 5, 0f, 0f },
        { null, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(Preferences))]
    public void TheSoundPreferenceSetsTheMatchVolumesAndTheLibraryFollowsIt(int? preference, float background, float effects)
    {
        using var scene = new MatchScene(preferences: SoundPref(preference));
        var controller = Controller;

        Assert.Equal(background, controller.bgAudioSource!.Volume);
        Assert.Equal(effects, controller.canvasAudioSource!.Volume);
        Assert.Equal(effects, controller.audienceAudioSource!.Volume);
        // The source's volume must also reach the voice that is already playing, so both are
        // checked.
        Assert.Equal(background, Single(scene, GameSounds.CrowdLoop).Volume);
        Assert.True(Single(scene, GameSounds.CrowdLoop).Loop);

        // Through the library: the kick is heard only with sound on.
        SceneObject.FindObjectOfType<SimpleSoundLogic>()!.OnShoot();
        // With sound off the kick still starts a voice, but at volume 0, which is why Single finds
        // one in all four cases.
        Assert.Equal(effects, Single(scene, GameSounds.Shoot).Volume);
        Assert.Equal(effects == 1f, SoundManager.share!.IsSFXOn);
    }

    [Fact]
    public void AKickSoundsOnceAndOnlyAGoalOrMissRearmsTheController()
    {
        using var scene = new MatchScene(preferences: SoundPref(1));
        // Kick gives the frame of the kick, or a negative number if the swipe led to none.
        int kickFrame = scene.Kick(40f, 420f);
        Assert.True(kickFrame >= 0, "the swipe must kick");
        var library = SoundManager.share!;
        // Starting a sound again would give the source a new handle, so the same handle five
        // frames later shows that the kick was not replayed.
        int voice = library.soundSFX[SOUND_NAME.Shoot].GetComponent<AudioSource>()!.Voice;
        scene.Host.StepFrames(5);

        // The kick is the library's, heard once; the controller plays no kick of its own in play.
        Assert.NotEqual(0, voice);
        Assert.Equal(voice, library.soundSFX[SOUND_NAME.Shoot].GetComponent<AudioSource>()!.Voice);
        // makeBallKicksound clears this flag when it plays, so a flag still set means the
        // controller has not used its turn.
        Assert.True(Controller.kick);

        // With a kick clip of its own the controller plays one kick per turn.
        var controller = Controller;
        controller.ballKickSound = SoundManager.getSound(SOUND_NAME.Shoot);
        controller.kick = true;
        // The first call plays and clears the flag. The second finds it cleared and must leave the
        // voice handle as it was.
        controller.makeBallKicksound();
        int first = controller.canvasAudioSource!.Voice;
        controller.makeBallKicksound();
        Assert.NotEqual(0, first);
        Assert.Equal(first, controller.canvasAudioSource.Voice);
        // The sound for a miss sets the flag again, and the next kick call uses it up.
        controller.makeGoalFailSound();
        Assert.True(controller.kick);
        controller.makeBallKicksound();
        Assert.False(controller.kick);
    }

    /// <summary>
    /// Start points and the signal each must give. Height 0.9 in the middle is an ordinary goal,
    /// while 2.1 under the bar or 3.1 to either side earns the extra signal.
    /// </summary>
    public static TheoryData<string, Vector3, string> Shots() => new()
    {
        { "through the middle", new Vector3(0f, 0.9f, -0.6f), GameSounds.BallHitGoal },
        { "under the bar", new Vector3(0f, 2.1f, -0.6f), GameSounds.BallHitGoalExtra },
        { "into the top left corner", new Vector3(-3.1f, 2.1f, -0.6f), GameSounds.BallHitGoalExtra },
        { "low to the right", new Vector3(3.1f, 0.6f, -0.6f), GameSounds.BallHitGoalExtra },
    };

    [Theory]
    [MemberData(nameof(Shots))]
    public void AGoalPlaysItsSignalTheCheerTheNet(string shot, Vector3 from, string signal)
    {
        using var scene = new MatchScene(preferences: SoundPref(1));
        var goal = new GoalScenario(scene);
        // The second argument is the same for each shot, so only the start point decides where the
        // ball crosses.
        goal.Launch(from, new Vector3(0f, 0f, 6f));
        Assert.True(goal.StepUntilDecided(), shot);
        Assert.True(goal.Decisions[^1].IsGoal, shot);

        // Exactly one of the two signals may sound, so the one not expected must have no voice.
        string other = signal == GameSounds.BallHitGoal ? GameSounds.BallHitGoalExtra : GameSounds.BallHitGoal;
        Assert.Single(Voices(scene, signal));
        Assert.Empty(Voices(scene, other));
        Assert.Single(Voices(scene, GameSounds.CrowdGoal));
        Assert.Single(Voices(scene, GameSounds.BallHitNet));
        Assert.Empty(Voices(scene, GameSounds.Whistle));
        // Ties the signal to the scoring rule: the extra sound goes with a high-score area and
        // with nothing else.
        Assert.Equal(SimpleSoundLogic.IsHighScoreArea(goal.Decisions[^1].Area), signal == GameSounds.BallHitGoalExtra);
    }

    [Fact]
    public void AMissPlaysTheGroanAndTheWhistleAndNoCheer()
    {
        using var scene = new MatchScene(preferences: SoundPref(1));
        var goal = new GoalScenario(scene);
        goal.Miss();

        Assert.Single(Voices(scene, GameSounds.CrowdOut));
        Assert.Single(Voices(scene, GameSounds.Whistle));
        Assert.Empty(Voices(scene, GameSounds.CrowdGoal));
    }

    [Fact]
    public void TheInGamePauseHoldsEverySoundAndResumingLetsItGoOn()
    {
        using var scene = new MatchScene(preferences: SoundPref(1));
        var screens = scene.Runtime.FindObjectOfType<GameOverUI>()!;
        var library = SoundManager.share!;
        // Adds a cheer from the library and a whistle from the controller to the crowd loop, so
        // the pause is tested on sounds of both owners.
        library.playSoundSFX(SOUND_NAME.Crowd_Goal);
        Controller.makeGoalFailSound();

        // Back works as a toggle: this call opens the pause window and stops game time, and the
        // next one undoes both.
        screens.HandleBack();

        Assert.Equal(0f, GameTime.TimeScale);
        Assert.True(screens.pauseWindow!.ActiveSelf);
        string[] sounding = [GameSounds.CrowdLoop, GameSounds.CrowdGoal, GameSounds.Whistle];
        foreach (var path in sounding) Assert.True(Single(scene, path).Paused, path);

        screens.HandleBack();

        Assert.Equal(1f, GameTime.TimeScale);
        Assert.False(screens.pauseWindow.ActiveSelf);
        foreach (var path in sounding) Assert.False(Single(scene, path).Paused, path);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AnApplicationPauseSilencesTheLibraryAndResumingRestoresItsSwitches(bool effectsOn)
    {
        // Must exist before the pause calls, since their log lines are checked at the end.
        using var log = new LogCapture();
        using var scene = new MatchScene(preferences: SoundPref(1));
        var library = SoundManager.share!;
        // With effects off beforehand, resuming must bring back "off". Simply switching everything
        // on would fail that case.
        library.IsSFXOn = effectsOn;
        // The object comes back even when effects are off, so its source can be checked in both
        // cases.
        var source = library.playSoundSFX(SOUND_NAME.Whistle).GetComponent<AudioSource>()!;

        scene.Runtime.NotifyPause(true);
        Assert.True(source.Mute);
        Assert.False(library.IsSFXOn || library.IsBGMusicOn);

        scene.Runtime.NotifyPause(false);
        Assert.Equal(effectsOn, library.IsSFXOn);
        Assert.True(library.IsBGMusicOn);
        // Mute is the inverse of the effects switch, so a source stays muted after resuming if
        // effects were off.
        Assert.Equal(!effectsOn, source.Mute);
        Assert.True(log.Contains(LogLevel.Information, "Pause : True") && log.Contains(LogLevel.Information, "Pause : False"));
    }

    [Fact]
    public void TheLibraryReusesItsObjectsRemakesDestroyedOnesAndKeepsASilentNone()
    {
        using var scene = new MatchScene(preferences: SoundPref(1));
        var library = SoundManager.share!;

        var first = library.playSoundSFX(SOUND_NAME.Ball_Hit_Bar);
        Assert.Same(first, library.playSoundSFX(SOUND_NAME.Ball_Hit_Bar));
        Assert.Single(library.soundSFX);
        Assert.Equal("Ball_Hit_Bar", first.Name);
        Assert.Same(library.Node, first.Node.Parent);
        // Playing the same name twice leaves one live voice, not two on top of each other.
        Assert.Single(Voices(scene, GameSounds.BallHitBar));

        SceneObject.Destroy(first);
        scene.Host.Step();
        // The stored object is destroyed by now. The library has to notice that, make a new one
        // and put it under the same key.
        var again = library.playSoundSFX(SOUND_NAME.Ball_Hit_Bar);
        Assert.NotSame(first, again);
        Assert.Same(again, library.soundSFX[SOUND_NAME.Ball_Hit_Bar]);

        // None still gets an object with a source, so callers need no null check, but it has no
        // clip and starts nothing.
        var none = library.playSoundSFX(SOUND_NAME.None);
        Assert.Equal("None", none.Name);
        Assert.Null(none.GetComponent<AudioSource>()!.Clip);
        Assert.False(none.GetComponent<AudioSource>()!.IsPlaying);
    }

    [Fact]
    public void SwitchingThemesStopsTheOldOneAndTheCurrentThemeAgainDoesNothing()
    {
        using var scene = new MatchScene(preferences: SoundPref(1));
        var library = SoundManager.share!;
        int rechecks = 0;
        // Counts the library's recheck events, to show below that a repeated request raises none.
        Action<bool, bool> count = (_, _) => rechecks++;
        SoundManager.EventRecheckAllSound += count;
        var menu = library.playSoundBackGround(SOUND_NAME.BG_Menu)!;
        Assert.True(Single(scene, GameSounds.MenuLoop).Loop);
        int before = rechecks;
        // Null means that the theme asked for is already the current one and nothing was started.
        Assert.Null(library.playSoundBackGround(SOUND_NAME.BG_Menu));
        Assert.Equal(before, rechecks);

        library.playSoundBackGround(SOUND_NAME.BG_Menu1);
        // The old theme's voice must be gone, not just turned down, or two loops would run
        // together.
        Assert.Empty(Voices(scene, GameSounds.MenuLoop));
        Assert.Single(Voices(scene, GameSounds.MenuFastLoop));
        Assert.False(menu.GetComponent<AudioSource>()!.IsPlaying);

        library.IsBGMusicOn = false;
        // Switching music off keeps the voice alive at volume 0.
        Assert.Equal(0f, Single(scene, GameSounds.MenuFastLoop).Volume);
    }

    [Fact]
    public void TheMenuTurnsSoundOnForANewPlayerAndItsToggleFlipsIt()
    {
        // No preference is stored here, so the 1 read below must come from the menu itself. A
        // match treats the same missing value as off.
        using var host = new HeadlessHost();
        GameSetup.Install(host.Runtime);
        host.Runtime.Scenes.LoadImmediately(GameSetup.MenuScene);
        host.StepFrames(2);
        var backend = (SilentAudioBackend)AudioSystem.Of(host.Runtime).Backend;
        var music = SceneObject.FindObjectOfType<MenuSound>()!.bgAudioSource!;
        var toggle = SceneObject.Find("SoundToggle")!.GetComponent<Button>()!;

        Assert.Equal(1, PrefKeys.Sound.Get());
        Assert.True(backend.TryGetVoice(music.Voice, out var voice) && voice.Loop && voice.Clip.Name == GameSounds.MenuLoop);
        Assert.Equal(1f, music.Volume);

        // A click has to change the stored preference, the music volume and the label together.
        toggle.Click();
        Assert.Equal(0, PrefKeys.Sound.Get());
        Assert.Equal(0f, music.Volume);
        Assert.Equal("SOUND OFF", toggle.SceneObject.Node.Find("Label")!.SceneObject.GetComponent<Text>()!.Content);

        toggle.Click();
        Assert.Equal(1, PrefKeys.Sound.Get());
        Assert.Equal(1f, music.Volume);
    }
}
