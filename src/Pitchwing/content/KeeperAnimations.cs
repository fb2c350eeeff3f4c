using System.Numerics;
using Pitchwing.Engine;
using static Pitchwing.Content.KeeperSkeleton;

namespace Pitchwing.Content;

/// <summary>
/// The goalkeeper's animation data, made in code for the humanoid rig (put the animator on the
/// rig's root and leave its root-motion bone unset: the dives carry the hips sideways themselves).
/// <para>Layer 0 states: "idle" (looping ready stance), "move left" / "move right" (looping side-steps
/// to the keeper's own left, world +x when facing the ball, and right, world −x), "save" (the dive)
/// and "save center" (a ball at the body). Code picks the states; there are no transitions.</para>
/// <para>Parameters: "direction" (0 dives toward world −x, the keeper's right; 0.5 straight; 1 toward
/// world +x), "distance" (0: a target 0.4 m to the side, 1: 2.4 m), "height" (0: target 0.3 m up,
/// 1: 1.8 m) and the int "move" (−1 steps left toward world +x, +1 right toward −x, 0 stands).</para>
/// <para>Every dive ends with the wrists on the target, when the ball arrives, and holds that pose;
/// "save land" (same blend) can follow it to bring the keeper down.</para>
/// </summary>
public static class KeeperAnimations
{
    public const string Idle = "idle";
    public const string MoveLeft = "move left";
    public const string MoveRight = "move right";
    public const string Save = "save";
    public const string SaveCenter = "save center";

    /// <summary>Optional follow-up of "save": from the held reach pose down to the ground (or back on the feet after a small jump).</summary>
    public const string SaveLand = "save land";

    public const string Direction = "direction";
    public const string Distance = "distance";
    public const string Height = "height";
    public const string Move = "move";

    public const int MaxLevel = 13;

    /// <summary>Sideways reach and height range the dive parameters map onto (metres).</summary>
    public const float MinDistance = 0.4f, MaxDistance = 2.4f, MinHeight = 0.3f, MaxHeight = 1.8f;

    private static readonly Lazy<Clips> Built = new(BuildClips);
    private static readonly AnimatorController?[] Keepers = new AnimatorController?[MaxLevel + 1];
    private static readonly AnimatorController?[] ClonesByLevel = new AnimatorController?[MaxLevel + 1];

    /// <summary>
    /// Playback speed of the sideways dive ("save"): 0.7 at level 0 up to 1 at level 12; level 13 (the
    /// human-controlled keeper) plays like level 8. Clip lengths, and so the dive timing the keeper
    /// measures, do not change: a slower keeper is late with its hands, and a faster one would be
    /// early, already falling when the ball arrives, so no level dives faster than 1. A ball at the
    /// body ("save center") is stopped at full speed by every level.
    /// </summary>
    public static float DiveSpeed(int level)
    {
        CheckLevel(level);
        if (level == MaxLevel) level = 8;
        return 0.7f + 0.3f * level / 12f;
    }

    /// <summary>
    /// Makes the clips every controller shares (tens of milliseconds) if not yet made: for a worker
    /// thread at start-up, so the match's build finds them ready. Pure maths on its own inputs.
    /// </summary>
    public static void Prepare() => _ = Built.Value;

    /// <summary>The keeper's controller for a level, made once and shared; it starts in "idle".</summary>
    public static AnimatorController CreateController(int level = 0)
    {
        CheckLevel(level);
        lock (Keepers) return Keepers[level] ??= Controller("GoalKeeper" + level, level, Idle);
    }

    /// <summary>The clone's controller: same states and parameters, starting (and staying) in "save".</summary>
    public static AnimatorController CreateCloneController(int level = 0)
    {
        CheckLevel(level);
        lock (ClonesByLevel) return ClonesByLevel[level] ??= Controller("GoalKeeperClone" + level, level, Save);
    }

    /// <summary>Where the wrists aim at the end of a dive, in the keeper's root frame (it faces +z there, its right is +x).</summary>
    public static Vector3 DiveTarget(float distance, float height) =>
        new(MinDistance + (MaxDistance - MinDistance) * distance, MinHeight + (MaxHeight - MinHeight) * height, TargetDepth);

    // A keeper dives a little forward of where it stands.
    private const float TargetDepth = 0.15f;

    private static void CheckLevel(int level)
    {
        if ((uint)level > MaxLevel) throw new ArgumentOutOfRangeException(nameof(level), level, "Keeper levels run from 0 to 13.");
    }

    private static AnimatorController Controller(string name, int level, string defaultState)
    {
        var clips = Built.Value;
        var c = new AnimatorController(name);
        c.AddFloat(Direction, 0.5f).AddFloat(Distance, 0f).AddFloat(Height, 0.5f).AddInt(Move, 0);
        c.AddState(Idle, clips.Idle);
        c.AddState(MoveLeft, clips.MoveLeft);
        c.AddState(MoveRight, clips.MoveRight);
        float speed = DiveSpeed(level);
        c.AddState(Save, clips.Save).Speed = speed;
        c.AddState(SaveCenter, clips.Center);
        c.AddState(SaveLand, clips.Land);
        c.Layers[0].DefaultState = defaultState;
        return c;
    }

    // ---- clips ----------------------------------------------------------------------------------

    private sealed record Clips(AnimationClip Idle, AnimationClip MoveLeft, AnimationClip MoveRight, BlendTree Save, BlendTree Center, BlendTree Land);

    /// <summary>Seconds of the dive for a distance column (near, middle, far) and of the centre saves.</summary>
    internal static readonly float[] DiveLengths = [0.9f, 1.0f, 1.1f];

    internal const float CenterLength = 0.9f, IdleLength = 1.2f, StepLength = 0.6f, LandLength = 0.5f;

    private static readonly float[] Grid = [0f, 0.5f, 1f];

    private static Clips BuildClips()
    {
        var idle = Sampled("KeeperIdle", IdleLength, true, 24, t =>
        {
            // One soft bounce per loop, knees doing the work so the feet stay put.
            float b = 0.5f - 0.5f * MathF.Cos(2f * MathF.PI * t);
            var s = Ready();
            s.Hips.Y -= 0.025f * b;
            s.WristL.Y -= 0.02f * b;
            s.WristR.Y -= 0.02f * b;
            s.HeadPitch += 3f * b;
            return s;
        }, mirror: false);

        var stepKeys = StepKeys();
        var moveRight = Keyed("KeeperMoveRight", StepLength, true, stepKeys, mirror: false);
        var moveLeft = Keyed("KeeperMoveLeft", StepLength, true, stepKeys, mirror: true);

        // Authored toward the keeper's right (root +x, world −x when facing the ball) and mirrored.
        var right = new BlendTree("SaveRight", Distance, Height);
        var left = new BlendTree("SaveLeft", Distance, Height);
        var landRight = new BlendTree("LandRight", Distance, Height);
        var landLeft = new BlendTree("LandLeft", Distance, Height);
        for (int u = 0; u < 3; u++)
        {
            for (int h = 0; h < 3; h++)
            {
                var keys = DiveKeys(Grid[u], Grid[h]);
                string tag = $"D{u}H{h}";
                right.Add(Keyed("KeeperDiveRight" + tag, DiveLengths[u], false, keys, mirror: false), Grid[u], Grid[h]);
                left.Add(Keyed("KeeperDiveLeft" + tag, DiveLengths[u], false, keys, mirror: true), Grid[u], Grid[h]);
                var land = LandKeys(Grid[u], Grid[h]);
                landRight.Add(Keyed("KeeperLandRight" + tag, LandLength, false, land, mirror: false), Grid[u], Grid[h]);
                landLeft.Add(Keyed("KeeperLandLeft" + tag, LandLength, false, land, mirror: true), Grid[u], Grid[h]);
            }
        }

        var center = new BlendTree("SaveCenter", Height);
        for (int h = 0; h < 3; h++) center.Add(Keyed("KeeperCenter" + h, CenterLength, false, CenterKeys(h), mirror: false), Grid[h]);

        // The middle child only matters for targets inside ±0.4 m, where the keeper plays "save center" anyway.
        var save = new BlendTree("Save", Direction).Add(right, 0f).Add(center, 0.5f).Add(left, 1f);
        var landCenter = new BlendTree("LandCenter", Height);
        for (int h = 0; h < 3; h++) landCenter.Add(Keyed("KeeperLandCenter" + h, LandLength, false, [(0f, CenterKeys(h)[^1].Item2), (1f, Ready())], mirror: false), Grid[h]);
        var landing = new BlendTree("SaveLand", Direction).Add(landRight, 0f).Add(landCenter, 0.5f).Add(landLeft, 1f);
        return new Clips(idle, moveLeft, moveRight, save, center, landing);
    }

    private static AnimationClip Keyed(string name, float length, bool loop, (float Time, KeyPose Pose)[] keys, bool mirror) =>
        Sampled(name, length, loop, (int)MathF.Ceiling(length * 25f), t => At(keys, t), mirror);

    // Samples a pose function over normalised time into rotation keys for every bone and hips position keys.
    private static AnimationClip Sampled(string name, float length, bool loop, int segments, Func<float, KeyPose> poseAt, bool mirror)
    {
        var rotations = new (float, Quaternion)[Count][];
        for (int b = 0; b < Count; b++) rotations[b] = new (float, Quaternion)[segments + 1];
        var hips = new (float, Vector3)[segments + 1];
        for (int i = 0; i <= segments; i++)
        {
            float t = (float)i / segments;
            var pose = poseAt(t).Build();
            if (mirror) pose = pose.Mirrored();
            for (int b = 0; b < Count; b++) rotations[b][i] = (t * length, pose.Local[b]);
            hips[i] = (t * length, pose.HipsPosition);
        }

        var clip = new AnimationClip(name, length, loop);
        for (int b = 0; b < Count; b++) clip.SetRotationCurve(Paths[b], rotations[b]);
        clip.SetPositionCurve(Paths[Hips], hips);
        return clip;
    }

    private static KeyPose At((float Time, KeyPose Pose)[] keys, float t)
    {
        if (t <= keys[0].Time) return keys[0].Pose;
        for (int i = 1; i < keys.Length; i++)
        {
            if (t > keys[i].Time) continue;
            float s = (t - keys[i - 1].Time) / (keys[i].Time - keys[i - 1].Time);
            return KeyPose.Lerp(keys[i - 1].Pose, keys[i].Pose, s);
        }

        return keys[^1].Pose;
    }

    // ---- poses (root frame: facing +z, the keeper's right is +x) ---------------------------------

    /// <summary>The set position: knees bent, weight forward, gloves open in front at waist height.</summary>
    internal static KeyPose Ready() => new()
    {
        Hips = new(0f, 0.9f, -0.03f), Pitch = 8f, SpinePitch = 14f, HeadPitch = -24f,
        WristL = new(-0.34f, 1.02f, 0.3f), WristR = new(0.34f, 1.02f, 0.3f),
        ElbowL = new(-1f, -0.7f, -0.5f), ElbowR = new(1f, -0.7f, -0.5f),
        FingersL = new(-0.25f, 1f, 0.15f), FingersR = new(0.25f, 1f, 0.15f), Palm = Vector3.UnitZ,
        AnkleL = new(-0.2f, FootHeight, 0.05f), AnkleR = new(0.2f, FootHeight, 0.05f),
        KneeL = new(-0.2f, 0f, 1f), KneeR = new(0.2f, 0f, 1f), FlatL = 1f, FlatR = 1f,
    };

    /// <summary>Height of the ankle bone over the ground with the sole flat.</summary>
    internal const float FootHeight = 0.072f;

    private static (float, KeyPose)[] StepKeys()
    {
        // In place: the node itself is moved by code, the feet only show the shuffle.
        var s0 = Ready();
        var s1 = Ready();
        s1.Hips += new Vector3(0.03f, 0.02f, 0f);
        s1.Roll = -3f;
        s1.AnkleR = new(0.34f, 0.14f, 0.05f);
        s1.FlatR = 0.6f;
        s1.AnkleL = new(-0.24f, FootHeight, 0.05f);
        var s2 = Ready();
        s2.Hips += new Vector3(0.05f, -0.025f, 0f);
        s2.Roll = -2f;
        s2.AnkleR = new(0.36f, FootHeight, 0.05f);
        s2.AnkleL = new(-0.28f, FootHeight, 0.05f);
        var s3 = Ready();
        s3.Hips += new Vector3(0.03f, 0.02f, 0f);
        s3.AnkleR = new(0.28f, FootHeight, 0.05f);
        s3.AnkleL = new(-0.06f, 0.14f, 0.04f);
        s3.FlatL = 0.6f;
        return [(0f, s0), (0.25f, s1), (0.5f, s2), (0.75f, s3), (1f, s0)];
    }

    /// <summary>Ready → gather → take-off → flight → wrists on the target, for a dive to the right.</summary>
    internal static (float, KeyPose)[] DiveKeys(float distance, float height)
    {
        var ready = Ready();
        var reach = Reach(distance, height);

        var load = Ready();
        load.Hips += new Vector3(0.05f * distance, -0.07f, 0f);
        load.Roll = -5f * distance;
        load.AnkleR.X += 0.14f * distance;
        load.WristL += new Vector3(0.06f * distance, -0.12f, 0f);
        load.WristR += new Vector3(0.06f * distance, -0.12f, 0f);

        var takeOff = KeyPose.Lerp(load, reach, 0.35f);
        var flight = KeyPose.Lerp(load, reach, 0.82f);
        if (distance > 0f)
        {
            // Push off the far foot, drive the near knee up, and rise over the straight line.
            float rise = distance * (height > 0f ? 0.12f : 0.04f);
            takeOff.Hips.Y += rise * 0.8f;
            flight.Hips.Y += rise;
            takeOff.AnkleL = load.AnkleL;
            takeOff.FlatL = 1f;
            takeOff.AnkleR = takeOff.Hips + new Vector3(0.15f, -0.5f, 0.12f);
            takeOff.AnkleR.Y = MathF.Max(takeOff.AnkleR.Y, FootHeight);
            takeOff.FlatR = 0.3f;
            flight.AnkleL = Vector3.Lerp(load.AnkleL, reach.AnkleL, 0.6f) + new Vector3(0f, rise, 0f);
        }

        return [(0f, ready), (0.18f, load), (0.42f, takeOff), (0.72f, flight), (1f, reach)];
    }

    /// <summary>From the reach pose to lying on the side where the dive went (or onto the feet after a near one).</summary>
    internal static (float, KeyPose)[] LandKeys(float distance, float height)
    {
        var reach = Reach(distance, height);
        KeyPose down;
        if (distance <= 0f) down = height < 0.25f ? reach : Ready();
        else down = Reach(distance, 0f);
        var shift = new Vector3(reach.Hips.X - down.Hips.X, 0f, 0f);
        down.Hips += shift;
        down.WristL += shift;
        down.WristR += shift;
        down.AnkleL += shift;
        down.AnkleR += shift;
        var falling = KeyPose.Lerp(reach, down, 0.6f);
        falling.Hips.Y = reach.Hips.Y + (down.Hips.Y - reach.Hips.Y) * 0.75f;
        return [(0f, reach), (0.6f, falling), (1f, down)];
    }

    // Body tilt toward the dive side (degrees from upright) for near and far dives, by height row.
    private static readonly float[] NearTilt = [45f, 12f, 14f];
    private static readonly float[] FarTilt = [80f, 90f, 62f];

    /// <summary>The moment of the save: wrists on the target, body stretched toward it.</summary>
    internal static KeyPose Reach(float distance, float height)
    {
        var target = DiveTarget(distance, height);
        int row = height < 0.25f ? 0 : height < 0.75f ? 1 : 2;
        var s = new KeyPose { Palm = Vector3.UnitZ, KneeL = new(-0.1f, 0f, 1f), KneeR = new(0.1f, 0f, 1f) };

        if (distance <= 0f)
        {
            // Near the body: a collapse to the ground, a lean-step, or a small jump to the side.
            float tilt = NearTilt[row];
            s.Roll = -tilt;
            s.SpineRoll = -7f;
            s.HeadRoll = tilt * 0.5f;
            s.HeadPitch = -18f;
            s.ElbowL = new(-0.6f, -0.5f, -0.8f);
            s.ElbowR = new(0.6f, -0.5f, -0.8f);
            switch (row)
            {
                case 0:
                    s.Hips = new(0.02f, 0.45f, 0.02f);
                    s.Pitch = 20f;
                    s.AnkleL = new(-0.32f, FootHeight, 0.12f);
                    s.AnkleR = new(0.14f, FootHeight, -0.12f);
                    s.FlatL = 1f;
                    s.FlatR = 0.4f;
                    break;
                case 1:
                    s.Hips = new(0.1f, 0.88f, 0f);
                    s.Pitch = 10f;
                    s.SpinePitch = 8f;
                    s.AnkleL = new(-0.12f, FootHeight, 0.04f);
                    s.AnkleR = new(0.38f, FootHeight, 0.06f);
                    s.FlatL = s.FlatR = 1f;
                    break;
                default:
                    s.Hips = new(0.12f, 1.1f, 0f);
                    s.Pitch = 4f;
                    s.HeadPitch = -30f;
                    s.AnkleL = new(-0.1f, 0.3f, -0.05f);
                    s.AnkleR = new(0.22f, 0.2f, 0.05f);
                    break;
            }

            var spread = new Vector3(-0.03f, 0.07f, 0f);
            s.WristL = target + spread;
            s.WristR = target - spread;
        }
        else
        {
            // In the air, chest to the ball, stretched along the line to the target.
            float tilt = distance >= 1f ? FarTilt[row] : NearTilt[row] + (FarTilt[row] - NearTilt[row]) * 0.7f;
            float e = (90f - tilt) * Angles.Deg2Rad;
            var axis = new Vector3(MathF.Cos(e), MathF.Sin(e), 0f);
            var across = new Vector3(-MathF.Sin(e), MathF.Cos(e), 0f);
            s.Roll = -tilt;
            s.Pitch = 8f;
            s.SpineRoll = -5f;
            s.HeadRoll = 20f;
            s.HeadPitch = -12f;
            s.Hips = new Vector3(target.X, target.Y, 0f) - axis * 1.02f;
            s.Hips.Y = MathF.Max(s.Hips.Y, 0.26f);
            s.WristL = target + across * 0.08f;
            s.WristR = target - across * 0.08f;
            s.ElbowL = s.ElbowR = new(0f, -0.3f, -1f);
            s.AnkleL = s.Hips - axis * 0.72f + across * 0.1f + new Vector3(0f, 0f, -0.15f);
            s.AnkleR = s.Hips - axis * 0.86f - across * 0.04f + new Vector3(0f, 0f, 0.05f);
            s.AnkleL.Y = MathF.Max(s.AnkleL.Y, FootHeight);
            s.AnkleR.Y = MathF.Max(s.AnkleR.Y, FootHeight);
        }

        s.FingersL = s.FingersR = target - s.Hips;
        s.ReachFor();
        return s;
    }

    /// <summary>Scoop (low), chest catch (middle) and hands-up catch (high) for a ball at the body.</summary>
    internal static (float, KeyPose)[] CenterKeys(int row)
    {
        var ready = Ready();
        var gather = Ready();
        gather.Hips.Y -= 0.06f;
        var catchPose = Ready();
        switch (row)
        {
            case 0:
                catchPose.Hips = new(0f, 0.58f, -0.12f);
                catchPose.Pitch = 38f;
                catchPose.SpinePitch = 22f;
                catchPose.HeadPitch = -45f;
                catchPose.WristL = new(-0.09f, 0.28f, 0.38f);
                catchPose.WristR = new(0.09f, 0.28f, 0.38f);
                catchPose.FingersL = catchPose.FingersR = new(0f, -1f, 0.6f);
                catchPose.Palm = new(0f, 0.5f, 1f);
                catchPose.ElbowL = new(-0.5f, 0.3f, -1f);
                catchPose.ElbowR = new(0.5f, 0.3f, -1f);
                catchPose.AnkleL = new(-0.15f, FootHeight, 0.12f);
                catchPose.AnkleR = new(0.15f, FootHeight, 0.12f);
                catchPose.KneeL = new(-0.3f, 0f, 1f);
                catchPose.KneeR = new(0.3f, 0f, 1f);
                break;
            case 1:
                catchPose.Hips = new(0f, 0.88f, -0.04f);
                catchPose.Pitch = 6f;
                catchPose.SpinePitch = 16f;
                catchPose.HeadPitch = -20f;
                catchPose.WristL = new(-0.1f, 1.05f, 0.32f);
                catchPose.WristR = new(0.1f, 1.05f, 0.32f);
                catchPose.FingersL = new(-0.3f, 1f, 0.3f);
                catchPose.FingersR = new(0.3f, 1f, 0.3f);
                catchPose.Palm = new(0f, -0.2f, 1f);
                catchPose.ElbowL = new(-0.4f, -1f, 0f);
                catchPose.ElbowR = new(0.4f, -1f, 0f);
                break;
            default:
                catchPose.Hips = new(0f, 1.06f, 0f);
                catchPose.Pitch = -4f;
                catchPose.SpinePitch = -6f;
                catchPose.HeadPitch = -35f;
                catchPose.WristL = new(-0.1f, 1.85f, 0.18f);
                catchPose.WristR = new(0.1f, 1.85f, 0.18f);
                catchPose.FingersL = catchPose.FingersR = new(0f, 1f, 0.2f);
                catchPose.ElbowL = new(-1f, 0.2f, -0.3f);
                catchPose.ElbowR = new(1f, 0.2f, -0.3f);
                catchPose.AnkleL = new(-0.14f, 0.22f, 0f);
                catchPose.AnkleR = new(0.14f, 0.22f, 0f);
                catchPose.FlatL = catchPose.FlatR = 0.5f;
                break;
        }

        return [(0f, ready), (0.25f, gather), (0.6f, KeyPose.Lerp(gather, catchPose, 0.75f)), (1f, catchPose)];
    }
}

/// <summary>
/// A pose described by intent (hips placement, trunk angles, where wrists and ankles go), which
/// blends by plain interpolation and is solved into bone rotations by <see cref="Build"/>.
/// </summary>
internal struct KeyPose
{
    public Vector3 Hips;
    public float Pitch, Roll, SpinePitch, SpineRoll, HeadPitch, HeadRoll;
    public Vector3 WristL, WristR, ElbowL, ElbowR, FingersL, FingersR, Palm;
    public Vector3 AnkleL, AnkleR, KneeL, KneeR;

    /// <summary>1: sole flat on the ground; 0: foot in line with the shin.</summary>
    public float FlatL, FlatR;

    private const float FootYaw = 10f;

    public static KeyPose Lerp(in KeyPose a, in KeyPose b, float t)
    {
        static float F(float x, float y, float t) => x + (y - x) * t;
        static Vector3 V(Vector3 x, Vector3 y, float t) => Vector3.Lerp(x, y, t);
        return new KeyPose
        {
            Hips = V(a.Hips, b.Hips, t), Pitch = F(a.Pitch, b.Pitch, t), Roll = F(a.Roll, b.Roll, t),
            SpinePitch = F(a.SpinePitch, b.SpinePitch, t), SpineRoll = F(a.SpineRoll, b.SpineRoll, t),
            HeadPitch = F(a.HeadPitch, b.HeadPitch, t), HeadRoll = F(a.HeadRoll, b.HeadRoll, t),
            WristL = V(a.WristL, b.WristL, t), WristR = V(a.WristR, b.WristR, t),
            ElbowL = V(a.ElbowL, b.ElbowL, t), ElbowR = V(a.ElbowR, b.ElbowR, t),
            FingersL = V(Vector3.Normalize(a.FingersL), Vector3.Normalize(b.FingersL), t),
            FingersR = V(Vector3.Normalize(a.FingersR), Vector3.Normalize(b.FingersR), t),
            Palm = V(a.Palm, b.Palm, t),
            AnkleL = V(a.AnkleL, b.AnkleL, t), AnkleR = V(a.AnkleR, b.AnkleR, t),
            KneeL = V(a.KneeL, b.KneeL, t), KneeR = V(a.KneeR, b.KneeR, t),
            FlatL = F(a.FlatL, b.FlatL, t), FlatR = F(a.FlatR, b.FlatR, t),
        };
    }

    /// <summary>Slides the hips along so straight arms can reach the wrists' targets.</summary>
    public void ReachFor()
    {
        var trunk = Trunk();
        trunk.ShiftToReach(WristL, WristR);
        Hips = trunk.HipsPosition;
    }

    public readonly KeeperPose Build()
    {
        var p = Trunk();
        var front = Vector3.UnitZ;
        p.Aim(KeeperSkeleton.LeftUpperArm, WristL, ElbowL, front, KeeperPose.Basis(FingersL, Palm));
        p.Aim(KeeperSkeleton.RightUpperArm, WristR, ElbowR, front, KeeperPose.Basis(FingersR, Palm));
        p.Aim(KeeperSkeleton.LeftUpperLeg, AnkleL, KneeL, front, Angles.FromEuler(0f, -FootYaw, 0f), FlatL);
        p.Aim(KeeperSkeleton.RightUpperLeg, AnkleR, KneeR, front, Angles.FromEuler(0f, FootYaw, 0f), FlatR);
        return p;
    }

    private readonly KeeperPose Trunk()
    {
        var p = new KeeperPose { HipsPosition = Hips };
        p.Euler(KeeperSkeleton.Hips, Pitch, 0f, Roll);
        p.Euler(KeeperSkeleton.Spine, SpinePitch, 0f, SpineRoll);
        p.Euler(KeeperSkeleton.Chest, SpinePitch * 0.4f, 0f, SpineRoll * 0.6f);
        p.Euler(KeeperSkeleton.Head, HeadPitch, 0f, HeadRoll);
        return p;
    }
}
