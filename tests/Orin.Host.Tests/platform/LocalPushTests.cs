/*
 * Tests local notifications from registration to display. The first test registers them through
 * the LocalPush singleton, steps the engine clock and compares what the fixture's notifier has
 * shown. The second replaces the notify-send program with a small script that writes down its
 * arguments, which shows exactly how the texts reach an outside process.
 */
using Orin.Engine;

namespace Orin.Host.Tests;

public sealed class LocalPushTests
{
    [Fact]
    public void Notifications_wait_for_their_delay_in_engine_time_repeat_and_go_when_removed()
    {
        using var f = new PlatformFixture();
        LocalPush push = LocalPush.GetInstance();
        Assert.Same(push, LocalPush.GetInstance());
        push.RegisterNotification(1, "daily", "Energy", "full again", 1, isRepeat: false);
        push.RegisterNotification(2, "hourly", "Chest", "ready", 2, isRepeat: true);
        push.RegisterNotification(3, "gone", "Never", "shown", 1, isRepeat: false);
        // Removed before its delay has run out, so it must not appear in any later count.
        push.UnregisterNotification(3);
        Time.timeScale = 0f; // a paused game still gets its notifications

        // A delay of 1 falls due on step 50, not on step 49, so the boundary is checked to the
        // exact frame.
        f.Step(49);
        Assert.Empty(f.Notes.Shown);
        f.Step(1);
        Assert.Equal([("Energy", "full again", false)], f.Notes.Shown);
        f.Step(50);
        Assert.Equal(2, f.Notes.Shown.Count);
        Assert.Equal("Chest", f.Notes.Shown[1].Title);
        // This reaches step 200. The notification with delay 2 was shown at step 100 and repeats
        // now, which with the single Energy makes three.
        f.Step(100);
        Assert.Equal(3, f.Notes.Shown.Count(n => n.Title == "Chest") + 1);

        // the same id replaces, and clearing stops everything
        push.RegisterNotification(2, "hourly", "Chest 2", "ready", 1, isRepeat: true);
        push.ClearAllNotification();
        // Without the clearing, the replacement with delay 1 would have repeated several times in
        // these 200 steps.
        f.Step(200);
        Assert.Equal(3, f.Notes.Shown.Count);

        push.SyncNotificationCount(4);
        Assert.Equal(4, NotificationScheduler.BadgeCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => push.SyncNotificationCount(-1));
        // A negative delay is refused even for a single notification, and a delay of zero is
        // refused when it repeats.
        Assert.Throws<ArgumentOutOfRangeException>(() => push.RegisterNotification(5, "n", "t", "c", -3, false));
        Assert.Throws<ArgumentOutOfRangeException>(() => push.RegisterNotification(5, "n", "t", "c", 0, true));
    }

    [Fact]
    public void Notify_send_gets_the_texts_as_separate_arguments_without_a_shell()
    {
        if (OperatingSystem.IsWindows()) return;
        using var f = new PlatformFixture();
        string dir = Path.Combine(Path.GetTempPath(), "orin-notify-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string output = Path.Combine(dir, "args.txt");
            string program = Path.Combine(dir, "notify-send");
            // The arguments go to a temporary file that is then renamed, so once the output exists
            // it is complete.
            File.WriteAllText(program, $"#!/bin/sh\nfor a in \"$@\"; do printf '%s\\n' \"$a\"; done > '{output}.tmp' && mv '{output}.tmp' '{output}'\n");
            File.SetUnixFileMode(program, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

            // The title starts with a dash and both texts hold shell syntax. The `--` argument
            // makes the title plain text instead of an option.
            new NotifySendNotifier(program).Show("-t $(touch pwned)", "a; rm -rf ~ `x` \"q\"");
            // Show does not wait for the program to finish, so the test polls for up to about five
            // seconds.
            for (int i = 0; i < 100 && !File.Exists(output); i++) Thread.Sleep(50);

            Assert.Equal(["--app-name=" + OrinGlobal.ProductName, "--", "-t $(touch pwned)", "a; rm -rf ~ `x` \"q\""], File.ReadAllLines(output));
            // A shell would have run the touch command and left this file in its working
            // directory, so both likely places are checked.
            Assert.False(File.Exists(Path.Combine(dir, "pwned")));
            Assert.False(File.Exists("pwned"));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
