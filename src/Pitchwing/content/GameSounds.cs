using Pitchwing.Engine;

namespace Pitchwing.Content;

/// <summary>
/// Every sound of the game, synthesised: effects as short one-shots, the crowd and the menu
/// tunes as loops whose end joins their start. 22.05 kHz mono; each path has its own seed.
/// </summary>
public static class GameSounds
{
    public const string PathPrefix = "Sound/";

    /// <summary>Goes up whenever a sound is made differently, so PCM cached by an older build is not played.</summary>
    public const int ContentVersion = 1;

    public const string Shoot = "Sound/shoot";
    public const string GoalKeeperCatch = "Sound/goalkeeper_catch";
    public const string Whistle = "Sound/whistle";
    public const string CrowdGoal = "Sound/crowd_goal";
    public const string CrowdOut = "Sound/crowd_out";
    public const string Button = "Sound/button";
    public const string BallHitBar = "Sound/ball_hit_bar";
    public const string BallHitNet = "Sound/ball_hit_net";
    public const string BallHitPlayerWall = "Sound/ball_hit_player_wall";
    public const string BallHitGoal = "Sound/ball_hit_goal_signal";
    public const string BallHitGoalExtra = "Sound/ball_hit_goal_extra_signal";
    public const string CrowdLoop = "Sound/BG_crowd";
    public const string MenuLoop = "Sound/BG_Football_Menu";
    public const string MenuFastLoop = "Sound/BG_Football_Fast";

    public static IReadOnlyList<string> All { get; } =
    [
        Shoot, GoalKeeperCatch, Whistle, CrowdGoal, CrowdOut, Button, BallHitBar, BallHitNet,
        BallHitPlayerWall, BallHitGoal, BallHitGoalExtra, CrowdLoop, MenuLoop, MenuFastLoop,
    ];

    /// <summary>What the match scene may play: everything but the menu's tunes.</summary>
    public static IReadOnlyList<string> Match { get; } =
    [
        Shoot, GoalKeeperCatch, Whistle, CrowdGoal, CrowdOut, Button, BallHitBar, BallHitNet,
        BallHitPlayerWall, BallHitGoal, BallHitGoalExtra, CrowdLoop,
    ];

    /// <summary>The loops among <see cref="All"/>.</summary>
    public static bool IsLoop(string path) => path is CrowdLoop or MenuLoop or MenuFastLoop;

    /// <summary>The clip for a path, or null for a path no sound has.</summary>
    public static AudioClip? Generate(string path)
    {
        var random = new SeededRandom(SeededRandom.SeedFrom(path, 0x50F7));
        float[]? samples = path switch
        {
            Shoot => Kick(random),
            GoalKeeperCatch => GloveSlap(random),
            Whistle => RefereeWhistle(random),
            CrowdGoal => Cheer(random),
            CrowdOut => Groan(random),
            Button => Click(random),
            BallHitBar => Clang(random),
            BallHitNet => NetSwish(random),
            BallHitPlayerWall => BodyThud(random),
            BallHitGoal => GoalSignal(random, extra: false),
            BallHitGoalExtra => GoalSignal(random, extra: true),
            CrowdLoop => Murmur(random),
            MenuLoop => Tune(random, bpm: 112, fast: false),
            MenuFastLoop => Tune(random, bpm: 144, fast: true),
            _ => null,
        };
        return samples is null ? null : AudioClip.Create(path, samples, 1, SoundSynth.Rate);
    }

    private static readonly (double, double)[] Sine = [(1, 1)];

    // A boot on leather: a falling low thump under a short bright slap.
    private static float[] Kick(SeededRandom random)
    {
        var s = new SoundSynth(0.32);
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            double t = (double)i / SoundSynth.Rate;
            double f = 55 + 110 * Math.Exp(-t / 0.025);
            phase += 2 * Math.PI * f / SoundSynth.Rate;
            s[i] += Math.Sin(phase) * SoundSynth.Envelope(t, 0.002, 0.07);
        }

        var slap = SoundSynth.Noise((int)(0.05 * SoundSynth.Rate), random);
        SoundSynth.BandPass(slap, 1800, 0.9);
        s.Mix(slap, 0, 1.6, t => SoundSynth.Envelope(t, 0.0008, 0.008));
        s.Tone(0, 0.12, 420, 0.25, 0.001, 0.02, Sine);
        return s.Finish(0.9);
    }

    // Gloves closing on the ball: a padded slap and a soft thud.
    private static float[] GloveSlap(SeededRandom random)
    {
        var s = new SoundSynth(0.3);
        var slap = SoundSynth.Noise(s.Length, random);
        SoundSynth.BandPass(slap, 1200, 0.7);
        s.Mix(slap, 0, 1.4, t => SoundSynth.Envelope(t, 0.001, 0.025));
        var pad = SoundSynth.Noise(s.Length, random);
        SoundSynth.LowPass(pad, 400);
        s.Mix(pad, 0.004, 2.5, t => SoundSynth.Envelope(t, 0.002, 0.05));
        s.Tone(0.002, 0.2, 130, 0.5, 0.002, 0.045, Sine);
        return s.Finish(0.85);
    }

    // A pea whistle: a high tone rattled by the pea, with breath; a short blast, then a long one.
    private static float[] RefereeWhistle(SeededRandom random)
    {
        var s = new SoundSynth(1.0);
        Blast(s, random, 0.02, 0.2);
        Blast(s, random, 0.32, 0.6);
        return s.Finish(0.75);
    }

    private static void Blast(SoundSynth s, SeededRandom random, double start, double length)
    {
        int first = (int)(start * SoundSynth.Rate), count = (int)(length * SoundSynth.Rate);
        var breath = SoundSynth.Noise(count, random);
        SoundSynth.BandPass(breath, 2900, 2.5);
        double phase = 0;
        for (int n = 0; n < count; n++)
        {
            double t = (double)n / SoundSynth.Rate;
            double env = Math.Min(1, t / 0.015) * Math.Min(1, (length - t) / 0.04);
            double rattle = Math.Sin(2 * Math.PI * 32 * t);
            phase += 2 * Math.PI * (2850 + 70 * rattle) / SoundSynth.Rate;
            double tone = Math.Sin(phase) + 0.18 * Math.Sin(2 * phase);
            s.Add(first + n, env * ((0.8 + 0.2 * rattle) * tone + 0.5 * breath[n]));
        }
    }

    // Thousands of voices: vowel-shaped noise and many sung "ah"s, swelling and then easing off.
    private static float[] Cheer(SeededRandom random)
    {
        const double length = 2.6;
        var s = new SoundSynth(length);
        Func<double, double> swell = t => Math.Min(1, Math.Pow(t / 0.45, 1.5)) * Math.Min(1, (length - t) / 1.0) * (0.85 + 0.15 * Math.Sin(2 * Math.PI * 1.3 * t));
        foreach (var (centre, q, gain) in new[] { (750.0, 1.2, 1.0), (1250.0, 1.5, 0.7), (2600.0, 2.0, 0.35), (300.0, 0.9, 0.6) })
        {
            var band = SoundSynth.Noise(s.Length, random);
            SoundSynth.BandPass(band, centre, q);
            s.Mix(band, 0, gain, swell);
        }

        var voice = new (double, double)[] { (1, 0.6), (2, 0.9), (3, 0.7), (4, 0.45), (5, 0.3), (6, 0.15) };
        var voices = new SoundSynth(length);
        for (int v = 0; v < 36; v++)
        {
            double start = random.Range(0f, 0.3f);
            double pitch = random.Range(180f, 420f);
            voices.Tone(start, length - start, pitch, random.Range(0.5f, 1f), random.Range(0.15f, 0.4f), 0,
                voice, random.Range(4f, 7f), random.Range(0.01f, 0.025f));
        }

        var sung = new double[voices.Length];
        for (int i = 0; i < sung.Length; i++) sung[i] = voices[i];
        SoundSynth.BandPass(sung, 900, 0.8);
        s.Mix(sung, 0, 0.05, swell);
        return s.Finish(0.85);
    }

    // A crowd's disappointed "oooh": low vowels sliding down, fading out.
    private static float[] Groan(SeededRandom random)
    {
        const double length = 1.8;
        var s = new SoundSynth(length);
        Func<double, double> shape = t => Math.Min(1, t / 0.18) * Math.Pow(Math.Max(0, 1 - t / length), 1.3);
        var body = SoundSynth.Noise(s.Length, random);
        SoundSynth.BandPass(body, 380, 1.5);
        s.Mix(body, 0, 1.0, shape);
        var voice = new (double, double)[] { (1, 1), (2, 0.5), (3, 0.15) };
        for (int v = 0; v < 30; v++)
        {
            double pitch = random.Range(150f, 300f);
            int first = (int)(random.Range(0f, 0.12f) * SoundSynth.Rate);
            double phase = random.Range(0f, 6.28f);
            double gain = random.Range(0.02f, 0.04f);
            for (int n = first; n < s.Length; n++)
            {
                double t = (double)n / SoundSynth.Rate;
                // The pitch sags by a fifth over the groan.
                phase += 2 * Math.PI * pitch * (1 - 0.33 * t / length) / SoundSynth.Rate;
                double x = 0;
                foreach (var (ratio, level) in voice) x += level * Math.Sin(phase * ratio);
                s.Add(n, x * gain * shape(t));
            }
        }

        return s.Finish(0.75);
    }

    // A soft tick for buttons.
    private static float[] Click(SeededRandom random)
    {
        var s = new SoundSynth(0.07);
        s.Tone(0, 0.07, 1900, 0.8, 0.0005, 0.012, [(1, 1), (2.4, 0.3)]);
        var tick = SoundSynth.Noise(s.Length, random);
        SoundSynth.HighPass(tick, 3000);
        s.Mix(tick, 0, 0.3, t => SoundSynth.Envelope(t, 0.0003, 0.004));
        return s.Finish(0.6);
    }

    // A steel tube struck by the ball: inharmonic partials ringing at different rates.
    private static float[] Clang(SeededRandom random)
    {
        var s = new SoundSynth(1.6);
        double root = 480;
        foreach (var (ratio, level, decay) in new[] { (1.0, 1.0, 0.45), (2.76, 0.7, 0.3), (5.40, 0.45, 0.18), (8.93, 0.3, 0.1), (1.5, 0.25, 0.25) })
        {
            s.Tone(0, 1.6, root * ratio, level, 0.0005, decay, [(1, 1), (1.003, 0.6)]);
        }

        var hit = SoundSynth.Noise((int)(0.04 * SoundSynth.Rate), random);
        SoundSynth.BandPass(hit, 2500, 1);
        s.Mix(hit, 0, 1.2, t => SoundSynth.Envelope(t, 0.0005, 0.006));
        s.Tone(0, 0.15, 90, 0.8, 0.001, 0.03, Sine);
        return s.Finish(0.85);
    }

    // The ball in the net: a rustling hiss over a soft push.
    private static float[] NetSwish(SeededRandom random)
    {
        var s = new SoundSynth(0.5);
        var hiss = SoundSynth.Noise(s.Length, random);
        SoundSynth.BandPass(hiss, 3800, 0.8);
        s.Mix(hiss, 0, 1, t => Math.Min(1, t / 0.03) * Math.Exp(-t / 0.12) * (0.7 + 0.3 * Math.Sin(2 * Math.PI * 23 * t)));
        var push = SoundSynth.Noise(s.Length, random);
        SoundSynth.LowPass(push, 300);
        s.Mix(push, 0, 2, t => SoundSynth.Envelope(t, 0.01, 0.08));
        return s.Finish(0.7);
    }

    // The ball on a body: dull, no ring.
    private static float[] BodyThud(SeededRandom random)
    {
        var s = new SoundSynth(0.25);
        var thud = SoundSynth.Noise(s.Length, random);
        SoundSynth.LowPass(thud, 500);
        s.Mix(thud, 0, 2, t => SoundSynth.Envelope(t, 0.002, 0.035));
        s.Tone(0, 0.2, 95, 0.7, 0.002, 0.05, Sine);
        return s.Finish(0.85);
    }

    // A bright rising chime; the high-score areas get a longer, sparkling run.
    private static float[] GoalSignal(SeededRandom random, bool extra)
    {
        double length = extra ? 1.4 : 0.9;
        var s = new SoundSynth(length);
        var bell = new (double, double)[] { (1, 1), (2, 0.35), (3, 0.12), (4.2, 0.08) };
        double[] notes = extra ? [659.25, 783.99, 987.77, 1318.51] : [783.99, 1046.5];
        for (int n = 0; n < notes.Length; n++)
        {
            double start = 0.04 + n * 0.11;
            s.Tone(start, length - start, notes[n], 0.5, 0.004, extra && n == notes.Length - 1 ? 0.35 : 0.22, bell);
        }

        if (extra)
        {
            for (int k = 0; k < 10; k++)
            {
                double start = 0.45 + k * 0.07;
                s.Tone(start, 0.2, random.Range(2000f, 3200f), 0.12, 0.002, 0.04, Sine);
            }
        }

        return s.Finish(0.7);
    }

    // The stands between shots: a loop of soft chatter, swelling and settling (played well below the effects).
    private static float[] Murmur(SeededRandom random)
    {
        const double length = 8.0;
        var s = new SoundSynth(length, loop: true);
        // Whole cycles per loop keep every swell periodic.
        foreach (var (centre, q, gain, cycles) in new[] { (500.0, 0.8, 1.0, 3), (950.0, 1.2, 0.7, 5), (1900.0, 1.6, 0.3, 7), (220.0, 0.7, 0.6, 2) })
        {
            var band = SoundSynth.Noise(s.Length, random);
            SoundSynth.BandPass(band, centre, q, circular: true);
            double offset = random.Range(0f, 6.28f);
            s.Mix(band, 0, gain, t => 0.75 + 0.25 * Math.Sin(2 * Math.PI * cycles * t / length + offset));
        }

        // Odd shouts and claps across the stands.
        for (int k = 0; k < 14; k++)
        {
            double start = random.Range(0f, (float)length);
            var clap = SoundSynth.Noise((int)(0.03 * SoundSynth.Rate), random);
            SoundSynth.BandPass(clap, random.Range(1200f, 2200f), 1.2);
            s.Mix(clap, start, random.Range(0.2f, 0.45f), t => SoundSynth.Envelope(t, 0.001, 0.007) * Math.Min(1, (0.03 - t) / 0.005));
        }

        return s.Finish(0.8);
    }

    // Four bars, I–V–vi–IV in C: a warm pad, a plucked bass on the beat and a bright lead.
    private static float[] Tune(SeededRandom random, int bpm, bool fast)
    {
        double beat = 60.0 / bpm;
        var s = new SoundSynth(16 * beat, loop: true);
        int[][] chords = [[60, 64, 67], [55, 59, 62, 67], [57, 60, 64], [53, 57, 60, 65]];
        int[] roots = [36, 43, 45, 41];
        // The lead, as (beat, note, beats) per bar: steps on the chord with a passing tone.
        (double At, int Note, double Beats)[][] lead =
        [
            [(0, 72, 1), (1, 76, 0.5), (1.5, 79, 0.5), (2, 76, 1), (3, 74, 1)],
            [(0, 74, 1), (1, 71, 0.5), (1.5, 74, 0.5), (2, 79, 1.5), (3.5, 77, 0.5)],
            [(0, 76, 1), (1, 72, 0.5), (1.5, 76, 0.5), (2, 81, 1), (3, 79, 1)],
            [(0, 77, 1), (1, 76, 0.5), (1.5, 74, 0.5), (2, 72, 1.5), (3.5, 71, 0.5)],
        ];
        var padVoice = new (double, double)[] { (1, 1), (2, 0.25), (3, 0.1), (1.004, 0.6) };
        var bassVoice = new (double, double)[] { (1, 1), (2, 0.45), (3, 0.2) };
        var leadVoice = new (double, double)[] { (1, 1), (2, 0.4), (3, 0.25), (4, 0.1) };
        for (int bar = 0; bar < 4; bar++)
        {
            double at = bar * 4 * beat;
            foreach (int note in chords[bar])
            {
                s.Tone(at, 4 * beat + 0.4, Hz(note), 0.11, 0.25, 3.0, padVoice, 0.3, 0.002);
            }

            for (int b = 0; b < 4; b++)
            {
                int note = roots[bar] + (fast && b % 2 == 1 ? 12 : 0);
                s.Tone(at + b * beat, beat, Hz(note), 0.32, 0.004, 0.22, bassVoice);
            }

            foreach (var (step, note, beats) in lead[bar])
            {
                s.Tone(at + step * beat, beats * beat + 0.25, Hz(note), 0.2, 0.006, 0.35 * beats * beat + 0.1, leadVoice, 5, 0.003);
            }

            // Light hats on the off-beats (every half-beat for the fast one).
            double hatStep = fast ? beat / 2 : beat;
            for (double h = fast ? 0 : beat / 2; h < 4 * beat - 1e-9; h += hatStep)
            {
                var hat = SoundSynth.Noise((int)(0.04 * SoundSynth.Rate), random);
                SoundSynth.HighPass(hat, 7000);
                s.Mix(hat, at + h, 0.12, t => SoundSynth.Envelope(t, 0.001, 0.008) * Math.Min(1, (0.04 - t) / 0.005));
            }
        }

        return s.Finish(0.6);
    }

    private static double Hz(int midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);
}
