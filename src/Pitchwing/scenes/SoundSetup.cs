using System.Numerics;
using Pitchwing.Content;
using Pitchwing.Engine;
using Pitchwing.Presentation;

namespace Pitchwing.Scenes;

/// <summary>The sound components of the match and menu scenes.</summary>
public static class SoundSetup
{
    /// <summary>
    /// The library routes the kick, keeper, post, goal and miss sounds; the controller adds the
    /// net on a goal, the whistle on a miss, clicks and the crowd's murmur. Its other clips stay
    /// empty, so no sound plays twice.
    /// </summary>
    public static SoundController AttachMatch(SceneObject root, MatchScreens screens)
    {
        // Every clip the match can play goes into the library while the scene is built, so the
        // first goal of a run finds its cheer ready instead of making it in that frame.
        foreach (string path in GameSounds.Match) Load(path);
        var library = Child("SoundManager", root.Node);
        library.AddComponent<SoundManager>();
        library.AddComponent<SimpleSoundLogic>();

        var controllerObject = Child("SoundController", root.Node);
        var controller = controllerObject.AddComponent<SoundController>();
        controller.bgAudioSource = Source(controllerObject, "Background", Load(GameSounds.CrowdLoop), loop: true);
        controller.canvasAudioSource = Source(controllerObject, "Canvas", null, loop: false);
        controller.audienceAudioSource = Source(controllerObject, "Audience", null, loop: false);
        controller.goalSuccessSound = Load(GameSounds.BallHitNet);
        controller.whistleSound = Load(GameSounds.Whistle);
        controller.buttonClickSound = Load(GameSounds.Button);
        controller.pauseWindow = screens.PauseWindow;

        screens.PauseButton.OnClick += controller.makeButtonClickSound;
        screens.ModeButton.OnClick += controller.makeButtonClickSound;
        screens.RefreshButton.OnClick += controller.makeButtonClickSound;
        return controller;
    }

    /// <summary>The shot's effects and the crowd's reactions, for playing scenes without the match's screens.</summary>
    public static void AttachEffects(SceneObject root)
    {
        foreach (string path in GameSounds.Match) Load(path);
        var library = Child("SoundManager", root.Node);
        library.AddComponent<SoundManager>();
        library.AddComponent<SimpleSoundLogic>();
    }

    /// <summary>The menu music, clicks for its buttons and a sound on/off toggle in the top-right corner.</summary>
    public static MenuSound AttachMenu(SceneObject root, Canvas menu, Button play)
    {
        var soundObject = Child("MenuSound", root.Node);
        var sound = soundObject.AddComponent<MenuSound>();
        sound.bgAudioSource = Source(soundObject, "Music", Load(GameSounds.MenuLoop), loop: true);
        sound.canvasAudioSource = Source(soundObject, "Clicks", null, loop: false);
        sound.buttonClick = Load(GameSounds.Button);

        var toggle = UIFactory.CreateButton(menu.Node, "SoundToggle", "SOUND ON", new Vector2(190f, 64f), HudStyle.Secondary, 24f);
        toggle.GetComponent<UIRect>()!.Place(new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-16f, -16f), new Vector2(190f, 64f));
        sound.soundButtonText = toggle.SceneObject.Node.Find("Label")?.SceneObject.GetComponent<Text>();
        // "NO SOUND DEVICE" is longer than the button.
        if (sound.soundButtonText is not null) sound.soundButtonText.ShrinkToFit = true;
        toggle.OnClick += sound.soundButtonClick;
        toggle.OnClick += sound.makeButtonClickSound;
        play.OnClick += sound.makeButtonClickSound;
        return sound;
    }

    private static AudioClip Load(string path) => ContentLibrary.Load<AudioClip>(path);

    private static AudioSource Source(SceneObject owner, string name, AudioClip? clip, bool loop)
    {
        var source = Child(name, owner.Node).AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = loop;
        // The looping beds (menu music, the crowd's murmur) follow the music volume.
        source.Group = loop ? AudioGroup.Music : AudioGroup.Effects;
        // Only the looping background starts by itself.
        source.PlayOnAwake = loop;
        return source;
    }

    private static SceneObject Child(string name, Node parent)
    {
        var o = new SceneObject(name);
        o.Node.SetParent(parent, keepWorldPlacement: false);
        return o;
    }
}
