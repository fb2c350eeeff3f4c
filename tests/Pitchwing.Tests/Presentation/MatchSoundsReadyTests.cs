/*
 * Compares the clips a match plays with those its resource library already holds. One test notes
 * the loaded clips, swaps in a recording backend, plays a miss and a goal and checks each recorded
 * name against that note. The other checks the list of match sounds without playing them.
 * RecordingBackend keeps the clips it is asked to play and hands its calls on to a silent backend.
 */
using Pitchwing.Content;
using Pitchwing.Engine;
using Pitchwing.Match;
using Pitchwing.Tests.Support;

namespace Pitchwing.Tests.Presentation;

/// <summary>
/// The first goal of a run must not make its cheer in that frame: every clip the match plays
/// is in the resource library before the first kick.
/// </summary>
public sealed class MatchSoundsReadyTests
{
    [Fact]
    public void EveryClipAMissAndAGoalPlayWasLoadedBeforeTheFirstKick()
    {
        using var scene = new MatchScene(seed: 5);
        var library = scene.Runtime.Resources;
        // ToHashSet takes the snapshot now. Left lazy, the query would ask the library after the
        // kicks and count clips loaded late.
        var loadedBeforeKick = GameSounds.All.Where(library.IsLoaded<AudioClip>).ToHashSet();
        var recorder = new RecordingBackend();
        AudioSystem.Of(scene.Runtime).Backend = recorder;

        // A real kick far wide: the kick, then the miss.
        var manager = GameManager.instance!;
        Assert.True(scene.Host.StepUntil(() => !scene.Shoot._isShoot && scene.Shoot._isShooting, 400));
        scene.Host.Step();
        Assert.True(scene.Kick(-230f, 140f) >= 0, "the kick should happen");
        scene.Host.StepUntil(() => !scene.Shoot._isShooting, 600);
        scene.Host.StepSeconds(2.5);
        // Then a goal through the middle of the mouth.
        new GoalScenario(scene).Score();
        scene.Host.StepSeconds(1.0);

        var played = recorder.Played.Select(c => c.Name).Distinct().ToList();
        // These three checks also guard the one below, since Assert.All passes on an empty list.
        Assert.Contains(GameSounds.Shoot, played);
        Assert.Contains(GameSounds.CrowdGoal, played);
        Assert.Contains(GameSounds.CrowdOut, played);
        Assert.All(played, name => Assert.True(loadedBeforeKick.Contains(name), $"{name} was made after the first kick"));
        Assert.True(manager.totalLifeHaving < 3, "the wide kick should have cost a life");
    }

    [Fact]
    public void EverySoundTheMatchMayPlayIsInTheLibraryWhenTheSceneIsBuilt()
    {
        using var scene = new MatchScene(seed: 5);
        // Covers the sounds that a single miss and goal do not happen to play.
        var missing = GameSounds.Match.Where(p => !scene.Runtime.Resources.IsLoaded<AudioClip>(p)).ToList();
        Assert.Empty(missing);
        // The menu's tunes are the only sounds the match leaves out.
        Assert.Equal([GameSounds.MenuLoop, GameSounds.MenuFastLoop], GameSounds.All.Except(GameSounds.Match));
    }

    private sealed class RecordingBackend : IAudioBackend
    {
        private readonly SilentAudioBackend _inner = new();

        public List<AudioClip> Played { get; } = [];

        public float MasterVolume { get => _inner.MasterVolume; set => _inner.MasterVolume = value; }
        public bool Paused { get => _inner.Paused; set => _inner.Paused = value; }

        public int Play(AudioClip clip, float volume, float pitch, bool loop)
        {
            // The clip is noted first, then the inner backend's voice number is returned, so later
            // calls with that number reach the voice it belongs to.
            Played.Add(clip);
            return _inner.Play(clip, volume, pitch, loop);
        }

        public void Stop(int voice) => _inner.Stop(voice);
        public void SetVolume(int voice, float volume) => _inner.SetVolume(voice, volume);
        public void SetPitch(int voice, float pitch) => _inner.SetPitch(voice, pitch);
        public void SetLoop(int voice, bool loop) => _inner.SetLoop(voice, loop);
        public void Pause(int voice) => _inner.Pause(voice);
        public void Resume(int voice) => _inner.Resume(voice);
        public bool IsPlaying(int voice) => _inner.IsPlaying(voice);
        public void Update() => _inner.Update();
        public void Dispose() => _inner.Dispose();
    }
}
