/*
 * Opens a game browser, polls it until the listening time is over, then writes its games to the
 * output. Log entries go to the error writer, which keeps the output to JSON lines for a program
 * to read. The exit code is 1 when no browser opens and 0 otherwise, even when no game was found.
 */
using System.Diagnostics;
using System.Text.Json;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Networking.Discovery;

namespace Blastlap.App.Running;

/// <summary>--list-games: asks the network who hosts, listens for two seconds and prints each game found as one JSON line.</summary>
public static class GameListing
{
    public static readonly TimeSpan ListenFor = TimeSpan.FromSeconds(2);

    public static int Run(int discoveryPort, LanInterfaces interfaces, TextWriter output, TextWriter error)
    {
        var log = new Log { Sink = entry => error.WriteLine($"[{entry.Level}] {entry.Text}") };
        using var browser = GameBrowser.Open(discoveryPort, interfaces, log);
        if (browser is null)
        {
            return 1;
        }

        var clock = Stopwatch.StartNew();
        // Zero counts as the time of the first query, so the second goes out just after 1 s; a
        // third would fall due only after 2 s, when the loop is ending.
        var asked = TimeSpan.Zero;
        browser.Query();
        while (clock.Elapsed < ListenFor)
        {
            // A second query catches a host that missed the first one.
            if (clock.Elapsed - asked > TimeSpan.FromSeconds(1))
            {
                asked = clock.Elapsed;
                browser.Query();
            }

            browser.Update(clock.Elapsed.TotalSeconds);
            Thread.Sleep(20);
        }

        foreach (var game in browser.Games.Reverse())
        {
            var a = game.Announcement;
            output.WriteLine(JsonSerializer.Serialize(new
            {
                address = game.Address.ToString(),
                port = a.Port,
                host = a.HostName,
                racetrack = a.Racetrack,
                players = a.Players,
                maxPlayers = a.MaxPlayers,
                raceRunning = a.RaceRunning,
                version = a.Version,
                joinable = game.Joinable,
            }));
        }

        return 0;
    }
}
