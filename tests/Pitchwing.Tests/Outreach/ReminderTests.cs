/*
 * Tests the "come back and play" reminder from scheduling to display. Away wraps a
 * DesktopNotificationScheduler around a clock that the test moves, so hours pass without waiting
 * and each delivery is recorded with its distance from Left. The first tests use the scheduler
 * alone, the next reaches it through focus changes in a menu scene, and the last checks whether
 * NotifySend runs a command or writes to the log.
 */
using Pitchwing.Desktop.Services;
using Pitchwing.Engine;
using Pitchwing.Platform;
using Pitchwing.Services.Outreach;
using Pitchwing.Tests.Support;

namespace Pitchwing.Tests.Outreach;

public sealed class ReminderTests
{
    private static readonly DateTimeOffset Left = new(2026, 12, 24, 20, 0, 0, TimeSpan.Zero);

    /// <summary>A scheduler on a clock the test moves, recording what it delivers and when.</summary>
    private sealed class Away
    {
        public DateTimeOffset Now = Left;
        public readonly List<(LocalNotification Notification, TimeSpan At)> Delivered = [];

        /// <summary>
        /// Both lambdas read Now when they are called, so moving the field moves the scheduler's
        /// clock and the recorded time together.
        /// </summary>
        public Away() => Scheduler = new DesktopNotificationScheduler(() => Now, n => Delivered.Add((n, Now - Left)));

        public DesktopNotificationScheduler Scheduler { get; }

        /// <summary>Moves the clock in half-minute steps, polling as the timer would.</summary>
        public void Pass(TimeSpan span)
        {
            var end = Now + span;
            // The clock moves before each poll. A span that is not a multiple of 30 seconds runs
            // on to the next half minute.
            while (Now < end)
            {
                Now += TimeSpan.FromSeconds(30);
                Scheduler.Poll(Now);
            }
        }

        public double[] Minutes() => Delivered.Select(d => d.At.TotalMinutes).ToArray();
    }

    /// <summary>
    /// The reminder is due at 1 minute and then every 60. After 59 minutes only the first has come;
    /// after 180 there are those at 1, 61 and 121, and the next would be at 181.
    /// </summary>
    [Theory]
    [InlineData(0.5, new double[0])]
    [InlineData(59, new[] { 1.0 })]
    [InlineData(180, new[] { 1.0, 61, 121 })]
    public void RemindersWhileAwayComeAfterAMinuteThenHourlyAndStopOnReturn(double awayMinutes, double[] expected)
    {
        var away = new Away();
        away.Scheduler.Initialize(Notifications.Channel);
        away.Scheduler.Schedule(Notifications.Reminder);

        away.Pass(TimeSpan.FromMinutes(awayMinutes));
        // Initializing again stands for the player's return and clears what is pending, so the
        // five hours that follow add nothing.
        away.Scheduler.Initialize(Notifications.Channel);
        away.Pass(TimeSpan.FromHours(5));

        Assert.Equal(expected, away.Minutes());
        Assert.Equal(0, away.Scheduler.Count);
    }

    [Fact]
    public void AMachineThatSleptDeliversOnceAndKeepsTheHourlyBeat()
    {
        var away = new Away();
        away.Scheduler.Schedule(Notifications.Reminder);

        // The clock jumps 305 minutes without a poll, past the due times 1, 61 and so on to 301.
        // These collapse into one delivery at 305, and the next falls at 361, on the old beat, not
        // at 365.
        away.Now = Left + TimeSpan.FromHours(5) + TimeSpan.FromMinutes(5);
        away.Scheduler.Poll(away.Now);
        away.Pass(TimeSpan.FromMinutes(60));

        Assert.Equal([305.0, 361], away.Minutes());
    }

    [Fact]
    public void FocusLossSchedulesTheReminderAndFocusReturnCancelsIt()
    {
        var away = new Away();
        using var menu = new MenuScene(services: _ => PlatformServices.Notifications = away.Scheduler);

        menu.Runtime.NotifyFocus(false);
        menu.Host.Step();
        Assert.Equal(1, away.Scheduler.Count);
        // Just long enough for the first reminder; the three hours after focus returns would show
        // any that was not cancelled.
        away.Pass(TimeSpan.FromMinutes(1));
        menu.Runtime.NotifyFocus(true);
        menu.Host.Step();
        away.Pass(TimeSpan.FromHours(3));

        var (reminder, at) = Assert.Single(away.Delivered);
        Assert.Equal(TimeSpan.FromMinutes(1), at);
        Assert.Equal(("Pitchwing", "Wanna play a game?", TimeSpan.FromHours(1), "Opened from nimbrel notification"),
            (reminder.Title, reminder.Text, reminder.RepeatInterval!.Value, reminder.Data));
        Assert.Equal(0, away.Scheduler.Count);
        Assert.Equal("channel_id", away.Scheduler.Channel?.Id);
    }

    [SkippableTheory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void TheReminderGoesToNotifySendWhenThereIsOneElseToTheLog(bool commandPresent, bool allowed)
    {
        Skip.If(OperatingSystem.IsWindows(), "the stand-in command is a shell script");
        var folder = Directory.CreateTempSubdirectory("pitchwing-notify-");
        try
        {
            string script = Path.Combine(folder.FullName, "notify-send");
            // The script writes its arguments, one to a line, into args.txt beside itself. The
            // file is looked for as soon as Deliver returns, so the command has to have ended by
            // then.
            File.WriteAllText(script, "#!/bin/sh\nprintf '%s\\n' \"$@\" > \"$(dirname \"$0\")/args.txt\"\n");
            // Without the execute bit the script could not be started.
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            using var log = new LogCapture();

            new NotifySend(commandPresent ? NotifySend.Find(script) : null, () => allowed).Deliver(Notifications.Reminder);

            string args = Path.Combine(folder.FullName, "args.txt");
            Assert.Equal(commandPresent && allowed, File.Exists(args));
            if (File.Exists(args)) Assert.Equal(["--app-name=Pitchwing", "Pitchwing", "Wanna play a game?"], File.ReadAllLines(args));
            // The log takes over when either condition fails, but "not shown" appears only when
            // notifications are not allowed.
            Assert.Equal(!(commandPresent && allowed), log.Contains(LogLevel.Information, "Pitchwing: Wanna play a game?"));
            Assert.Equal(!allowed, log.Contains(LogLevel.Information, "not shown"));
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }
}
