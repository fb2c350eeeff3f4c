using System.Numerics;
using Pitchwing.Engine;
using Pitchwing.Scenes;
using Pitchwing.Shot;

namespace Pitchwing.Tests.Support;

/// <summary>The real match scene in a headless host, with helpers to drive the pointer.</summary>
public sealed class MatchScene : IDisposable
{
    public MatchScene(int width = 540, int height = 960, int seed = 7, PreferenceStore? preferences = null, Pitchwing.Platform.ISettings? settings = null)
    {
        Host = new HeadlessHost(width, height);
        Host.Runtime.Random = new GameRandom(seed);
        if (preferences is not null) Host.Runtime.Preferences = preferences;
        if (settings is not null) Pitchwing.Platform.PlatformServices.Settings = settings;
        GameSetup.Install(Host.Runtime);
        Host.Runtime.Scenes.LoadImmediately(GameSetup.MatchScene);
        Script = Host.UseScript();
        Shoot.EventShoot += RecordKick;
        // First frames: Start runs, the shot controller sets its step and places the ball.
        Host.StepFrames(2);
    }

    public HeadlessHost Host { get; }
    public ScriptedInput Script { get; }
    public Runtime Runtime => Host.Runtime;
    public Shoot Shoot => Shoot.share ?? throw new InvalidOperationException("No shot controller in the scene.");
    public Rigidbody Ball => Shoot._ball;
    public Camera Camera => Shoot._mainCam ?? throw new InvalidOperationException("No main camera.");

    /// <summary>The ball's pixel on screen.</summary>
    public Vector2 BallPixel
    {
        get
        {
            var p = Camera.WorldToScreenPoint(Shoot.Node.Position);
            return new Vector2(p.X, p.Y);
        }
    }

    /// <summary>A vector in the shot frame (x sideways, y up, z toward the goal).</summary>
    public Vector3 InShotFrame(Vector3 world) => Shoot._ballParent!.InverseTransformDirection(world);

    /// <summary>Plays pointer samples one frame each, with offsets from the ball's pixel; returns the frame index (0-based) at which the kick happened, or −1.</summary>
    public int Swipe(IReadOnlyList<Vector2> offsets, bool release = true)
    {
        var start = BallPixel;
        int kickFrame = -1;
        for (int i = 0; i < offsets.Count; i++)
        {
            Script.Add(new PointerSample(true, start + offsets[i]));
            Host.Step();
            if (kickFrame < 0 && Shoot._isShoot) kickFrame = i;
        }

        if (release)
        {
            Script.Add(new PointerSample(false, start + offsets[^1]));
            Host.Step();
        }

        return kickFrame;
    }

    /// <summary>A press on the ball, then a straight upward-right drag in a few frames.</summary>
    public int Kick(float dx, float dy, int frames = 4, bool release = true)
    {
        var offsets = new List<Vector2> { Vector2.Zero };
        for (int i = 1; i <= frames; i++) offsets.Add(new Vector2(dx, dy) * (i / (float)frames));
        return Swipe(offsets, release);
    }

    /// <summary>The ball's velocity and spin as set by the kick, before any physics step.</summary>
    public Vector3 KickVelocity { get; private set; }
    public Vector3 KickSpin { get; private set; }

    private void RecordKick()
    {
        KickVelocity = Ball.Velocity;
        KickSpin = Ball.AngularVelocity;
    }

    public void Dispose()
    {
        Host.Dispose();
    }
}
