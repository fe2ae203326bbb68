using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Blastlap.Game.Content;

namespace Blastlap.App.Tests.PlayersPath;

/// <summary>
/// Two real windows on a virtual screen, played the way a person plays them: clicks, taps and keys
/// go in as X input events, and what counts is what the screen shows.
/// </summary>
public class PlayersPathTests
{
    private const int WindowWidth = 1280;
    private const int WindowHeight = 720;
    private const int GuestLeft = WindowWidth + 40;
    private static readonly TimeSpan RaceTime = TimeSpan.FromSeconds(240);

    private Desktop? desktop;
    private string? pictures;

    [PlayersPathFact]
    public void Two_players_host_join_start_pause_resume_finish_and_leave_through_the_menus()
    {
        Assert.Null(Desktop.MissingTool());
        using var screen = VirtualScreen.Start(GuestLeft + WindowWidth, WindowHeight);
        desktop = new Desktop(screen);
        pictures = Directory.CreateDirectory(Path.Combine(AppContext.BaseDirectory, "players-path")).FullName;
        try
        {
            Play(screen, desktop, pictures);
        }
        catch (Exception) when (Keep(Path.Combine(pictures, "failed.png")))
        {
            throw;
        }
    }

    private void Play(VirtualScreen screen, Desktop desktop, string pictures)
    {
        var map = new UiMap(WindowWidth, WindowHeight);
        using var config = new TempConfigHome();
        var port = FreePort().ToString(CultureInfo.InvariantCulture);
        var results = new[] { Path.Combine(config.Path, "host.json"), Path.Combine(config.Path, "guest.json") };
        var environment = new Dictionary<string, string?> { ["DISPLAY"] = screen.Display, ["WAYLAND_DISPLAY"] = null };

        // The path runs through the menus, the pause and two boards, not the laps: one lap a race is enough.
        using var host = AppProcess.Start(config.Path, environment, "--profile", "pathhost", "--name", "Hana", "--autopilot", "--laps", "1", "--port", port, "--results", results[0]).ExpectLog("Sound is off");
        using var guest = AppProcess.Start(config.Path, environment, "--profile", "pathguest", "--name", "Gus", "--autopilot", "--laps", "1", "--port", port, "--results", results[1], "--quit-after-race").ExpectLog("Sound is off");
        var player = new Player[] { new("host", host, 0, desktop.WaitForWindow(host.Id, host)), new("guest", guest, GuestLeft, desktop.WaitForWindow(guest.Id, guest)) };
        foreach (var p in player)
        {
            desktop.MoveWindow(p.Window, p.Left, 0);
        }

        // Both start menus are up.
        var title = map.StartMenu(0, "Title");
        foreach (var p in player)
        {
            WaitFor($"the {p.Name}'s start menu", () => desktop.Capture().Count(title.Offset(p.Left, 0), IsTitleColour) > 500, p);
        }

        // The host hosts; the guest types the address and joins.
        desktop.Click(player[0], map.StartMenu(0, "Main Panel/Host Button"));
        Assert.True(host.WaitForError("Hosting on port"), host.Error);
        var field = map.StartMenu(0, "Main Panel/Address Field");
        desktop.Click(player[1], field);

        // There is no window manager to give the clicked window the keyboard; do what one would.
        desktop.Focus(player[1].Window);
        desktop.Keys([.. Enumerable.Repeat("BackSpace", 20)]);
        desktop.Type("127.0.0.1");

        // Like a person, the guest looks at the typed address before clicking Join.
        var typed = -1;
        WaitFor("the typed address in the guest's field", () =>
        {
            var ink = desktop.Capture().Count(field.Offset(GuestLeft, 0), IsFieldInk);
            var steady = ink > 100 && ink == typed;
            typed = ink;
            return steady;
        }, player[1]);
        desktop.Click(player[1], map.StartMenu(0, "Main Panel/Join Button"));
        Assert.True(guest.WaitForError("Connected to the host at"), guest.Error);
        Assert.True(host.WaitForError("is ready."), host.Error);

        // The host presses Start once the hosting panel has slid in.
        var start = map.StartMenu(1, "Hosting Panel/Start Button");
        var face = start.At(0.05f, 0.5f);
        WaitFor("the host's Start button", () => IsStartGreen(desktop.Capture().Pixel(face.X, face.Y)), player[0]);
        desktop.Click(player[0], start);
        Assert.True(host.WaitForError("Changing the scene to Testing"), host.Error);
        Assert.True(guest.WaitForError("Loading the scene Testing"), guest.Error);

        // No loading screen stays over the race.
        var window = new ScreenBox(0, 0, WindowWidth, WindowHeight);
        foreach (var p in player)
        {
            WaitFor($"the race on the {p.Name}'s screen, without the loading screen", () => desktop.Capture().Share(window.Offset(p.Left, 0), IsLoadingDark) < 0.5, p);
        }

        desktop.SavePicture(Path.Combine(pictures, "race.png"));

        // Each player pauses for everybody and resumes; the banner shows and goes on both screens.
        var pauseButton = map.Race(Tags.InteractableOverlayCanvas, "Pause Button");
        var banner = map.Race(Tags.OverlayCanvas, "Paused Text");
        foreach (var p in player)
        {
            var before = player.Select(q => desktop.Capture().Count(banner.Offset(q.Left, 0), IsBannerYellow)).ToArray();
            bool Shown(bool shown) => player.All(q => (desktop.Capture().Count(banner.Offset(q.Left, 0), IsBannerYellow) > before[q.Index] + 300) == shown);
            ClickUntil(p, pauseButton, $"the {p.Name}'s pause banner on both screens", () => Shown(true));
            desktop.SavePicture(Path.Combine(pictures, $"paused-by-{p.Name}.png"));
            ClickUntil(p, pauseButton, $"the {p.Name}'s resume on both screens", () => Shown(false));
        }

        // The autopilots race to the end; both boards list both players.
        foreach (var path in results)
        {
            WaitFor($"two names in {Path.GetFileName(path)}", () => Winners(path) == 2, player[0], RaceTime);
        }

        var board = map.Race(Tags.OverlayCanvas, "Winners Text");
        foreach (var p in player)
        {
            WaitFor($"the winners board on the {p.Name}'s screen", () => desktop.Capture().Count(board.Offset(p.Left, 0), IsWhite) > 400, p);
        }

        desktop.SavePicture(Path.Combine(pictures, "boards.png"));

        // Every car is in: the host races again on the board's racetrack, the guest waits for it.
        var raceAgain = map.Race(Tags.InteractableOverlayCanvas, "Race Again Button");
        var raceAgainFace = raceAgain.At(0.05f, 0.5f);
        var leave = map.Race(Tags.InteractableOverlayCanvas, "Leave Button");
        var leaveFace = leave.At(0.05f, 0.5f);
        WaitFor("Race again on the host's board", () => IsStartGreen(desktop.Capture().Pixel(raceAgainFace.X, raceAgainFace.Y)), player[0]);
        WaitFor("Leave on the guest's board", () => IsExitRed(desktop.Capture().Pixel(GuestLeft + leaveFace.X, leaveFace.Y)), player[1]);
        var waiting = map.Race(Tags.InteractableOverlayCanvas, "Waiting Text");
        Assert.True(desktop.Capture().Count(waiting.Offset(GuestLeft, 0), IsWhite) > 200, "The guest's board does not say it waits for the host.");
        desktop.SavePicture(Path.Combine(pictures, "race-again.png"));
        desktop.Click(player[0], raceAgain);
        Assert.True(host.WaitForError("Racing again on Testing."), host.Error);
        WaitFor("the guest in the second race", () => Occurrences(guest.Error, "Loading the scene Testing") >= 2, player[1]);

        // The second race runs to its end too; each file then holds both boards.
        foreach (var path in results)
        {
            WaitFor($"two boards of two in {Path.GetFileName(path)}", () => Boards(path) is [2, 2], player[0], RaceTime);
        }

        WaitFor("Leave on the guest's second board", () => IsExitRed(desktop.Capture().Pixel(GuestLeft + leaveFace.X, leaveFace.Y)), player[1]);
        desktop.SavePicture(Path.Combine(pictures, "second-boards.png"));

        // The guest leaves from its board and quits at the start; the host is told who left.
        desktop.Click(player[1], leave);
        var left = map.Race(Tags.OverlayCanvas, "Left Text");
        WaitFor("who left, on the host's screen", () => desktop.Capture().Count(left, IsWhite) > 200, player[0]);
        desktop.SavePicture(Path.Combine(pictures, "left.png"));
        Assert.Equal(0, guest.WaitForExit(TimeSpan.FromSeconds(60)));

        // The host leaves through its board's Leave too.
        desktop.Click(player[0], leave);
        Assert.True(host.WaitForError("Stopped hosting."), host.Error);

        // Back on the host's start menu, Quit ends the game.
        WaitFor("the host's start menu after the race", () => desktop.Capture().Count(title, IsTitleColour) > 500, player[0]);
        desktop.Click(player[0], map.StartMenu(0, "Main Panel/Quit Button"));
        Assert.Equal(0, host.WaitForExit(TimeSpan.FromSeconds(60)));
    }

    /// <summary>Keeps the screen as it was when the test failed; never stops the failure itself.</summary>
    private bool Keep(string path)
    {
        try
        {
            desktop?.SavePicture(path);
        }
        catch (Exception e) when (e is InvalidOperationException or TimeoutException)
        {
        }

        return false;
    }

    private static bool IsTitleColour((int R, int G, int B) c) => c.R > 220 && c.G > 200 && c.B is > 150 and < 225;

    private static bool IsFieldInk((int R, int G, int B) c) => c.R < 90 && c.G < 90 && c.B < 110;

    private static bool IsStartGreen((int R, int G, int B) c) => c.G > c.R + 60 && c.G > c.B + 40;

    private static bool IsExitRed((int R, int G, int B) c) => c.R > c.G + 80 && c.R > c.B + 80;

    private static bool IsLoadingDark((int R, int G, int B) c) => c.R < 40 && c.G < 40 && c.B < 45;

    private static bool IsBannerYellow((int R, int G, int B) c) => c.R > 200 && c.G > 170 && c.B < 130;

    private static bool IsWhite((int R, int G, int B) c) => c.R > 225 && c.G > 225 && c.B > 225;

    private static int Winners(string path) => Boards(path) is { Length: > 0 } boards ? boards[^1] : 0;

    /// <summary>The number of names on each board of a results file: one board, or one per race once there were two.</summary>
    private static int[] Boards(string path)
    {
        try
        {
            using var json = JsonDocument.Parse(File.ReadAllText(path));
            var root = json.RootElement;
            return root.ValueKind == JsonValueKind.Array
                ? root.EnumerateArray().Select(b => b.GetProperty("winners").GetArrayLength()).ToArray()
                : [root.GetProperty("winners").GetArrayLength()];
        }
        catch (Exception e) when (e is IOException or JsonException or KeyNotFoundException or InvalidOperationException)
        {
            return [];
        }
    }

    private static int Occurrences(string text, string part)
    {
        var count = 0;
        for (var at = text.IndexOf(part, StringComparison.Ordinal); at >= 0; at = text.IndexOf(part, at + part.Length, StringComparison.Ordinal))
        {
            count++;
        }

        return count;
    }

    /// <summary>Polls the screen until <paramref name="condition"/> holds; the app's exit or the bound fails the test.</summary>
    private void WaitFor(string what, Func<bool> condition, Player watched, TimeSpan? patience = null)
    {
        var bound = patience ?? AppProcess.Patience;
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (watched.App.HasExited)
            {
                Assert.Fail($"The {watched.Name} ended while waiting for {what}:\n{watched.App.Error}");
            }

            if (clock.Elapsed > bound)
            {
                Assert.Fail($"No {what} within {bound.TotalSeconds} s.\n{watched.App.Error}");
            }
        }
    }

    /// <summary>Clicks, then looks for a few seconds; a click that came too early (the car not set up yet) is repeated.</summary>
    private void ClickUntil(Player p, ScreenBox target, string what, Func<bool> condition)
    {
        for (var attempt = 0; attempt < 5; attempt++)
        {
            desktop!.Click(p, target);
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < TimeSpan.FromSeconds(4))
            {
                if (condition())
                {
                    return;
                }
            }
        }

        Assert.Fail($"No {what} after five clicks on {target}.\n{p.App.Error}");
    }

    private static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    internal sealed record Player(string Name, AppProcess App, int Left, long Window)
    {
        public int Index => Left == 0 ? 0 : 1;
    }
}
