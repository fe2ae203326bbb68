/*
 * Runs a race with the host in a real window and reports how fast it draws. Run sets up the
 * worlds, hands the clients to a background thread and lets GameWindow.Run drive the host on the
 * calling thread, with a BenchOverlay taking the samples and ending the run. After the window
 * closes it stops the thread, then the clients, then the host, and only then computes the figures.
 * A run that fails or is cut short yields an error code and no report.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Blastlap.Bench.Measure;
using Blastlap.Bench.Race;
using Blastlap.Platform.Engine;
using Blastlap.Raylib.Ui;
using Blastlap.Raylib.Window;

namespace Blastlap.Bench.Render;

/// <summary>
/// The real window at 1280x720 showing the host's race of 8 autopilot cars; the 7 clients run
/// headless on a thread of their own. Reports frames per second (median and 1 % low) and drawing
/// time per frame, and the managed memory the drawing allocated per frame.
/// </summary>
internal static class RenderBench
{
    public const int Players = 8;
    public const int Width = 1280;
    public const int Height = 720;

    public static int Run(double seconds, string race, TextWriter output, TextWriter error)
    {
        // Checked before any world is made, so a missing display ends in a plain message and exit
        // code 1. Either variable being set is enough.
        if (OperatingSystem.IsLinux()
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            error.WriteLine("blastlap-bench: --render needs a screen (neither DISPLAY nor WAYLAND_DISPLAY is set); run it under a virtual screen: xvfb-run -a dotnet run -c Release --project bench/Blastlap.Bench -- --render");
            return 1;
        }

        var worlds = new List<World>();
        for (var i = 0; i < Players; i++)
        {
            // The worlds log to the error writer, which leaves the output writer with nothing but
            // the JSON line.
            worlds.Add(BenchWorlds.Make(i, Players, Players, race, error));
        }

        var host = worlds[0];
        var clients = worlds.Skip(1).ToList();
        BenchWorlds.Host(host);
        // Read after hosting has begun, since the clients join on this port.
        var port = BenchWorlds.Manager(host).ListenPort;
        BenchWorlds.JoinInTurn(worlds, port);

        // Each client world is only ever stepped by this thread.
        var stop = false;
        // The flag is shared by both threads, hence the volatile read and write. It is tested once
        // a round, so the thread ends after a full pass over the clients and a wait. As a
        // background thread it cannot keep the process alive.
        var clientThread = new Thread(() =>
        {
            var pacer = new FramePacer(RaceBench.FramesPerSecond);
            while (!Volatile.Read(ref stop))
            {
                foreach (var client in clients)
                {
                    client.Step();
                }

                pacer.Wait();
            }
        }) { IsBackground = true, Name = "bench clients" };
        clientThread.Start();

        // The same margin as in RaceBench: 20 seconds give 1500 + 64 = 1564 samples.
        var capacity = (int)(seconds * RaceBench.FramesPerSecond * 1.25) + 64;
        var overlay = new BenchOverlay(Players, seconds, capacity);
        int code;
        try
        {
            // TargetFps is 0 because the overlay's own pacer holds the loop to 60 frames per
            // second; a second limiter would blur the intervals.
            code = GameWindow.Run(host, new WindowOptions
            {
                Width = Width,
                Height = Height,
                TargetFps = 0,
                Title = "Blastlap benchmark",
                Overlays = new List<IScreenOverlay> { new UiOverlay(), overlay },
            });
        }
        finally
        {
            // Runs even if the window throws. The join must come before StopClient, or the thread
            // could still be stepping a world while it is being shut down, and the clients leave
            // before the host goes.
            Volatile.Write(ref stop, true);
            clientThread.Join();
            foreach (var client in clients)
            {
                using (client.Enter())
                {
                    BenchWorlds.Manager(client).StopClient();
                }
            }

            using (host.Enter())
            {
                BenchWorlds.Manager(host).StopHost();
            }
        }

        if (code != 0)
        {
            return code;
        }

        // The window can close normally before enough frames were taken, and figures from a
        // partial stretch are not reported.
        if (!overlay.Finished)
        {
            error.WriteLine("blastlap-bench: the window closed before the measured stretch was over.");
            return 1;
        }

        var ticksPerMs = Stopwatch.Frequency / 1000.0;
        // A rate is the inverse of an interval: a median of 16.7 ms is about 60 fps. The lower
        // bound of one tick avoids dividing by zero. With the loop paced, the median stays near 60
        // at best, so spare capacity shows in the drawing times instead.
        var fpsMedian = Stopwatch.Frequency / Math.Max(1.0, overlay.FrameIntervals.Median());
        // The slowest frames have the longest intervals, so the 99th percentile gives the low
        // figure: 20 ms there means 50 fps.
        var fpsLow = Stopwatch.Frequency / Math.Max(1.0, overlay.FrameIntervals.Percentile(99));
        var drawMedian = overlay.DrawTicks.Median() / ticksPerMs;
        var drawP99 = overlay.DrawTicks.Percentile(99) / ticksPerMs;

        var drawBytes = overlay.DrawBytes;
        // Counts the frames whose drawing allocated at all, since a median of 0 can hide a few
        // that did.
        var allocating = drawBytes.CountAbove(0);
        output.WriteLine(Json(race, seconds: overlay.MeasuredSeconds, frames: overlay.FrameIntervals.Count, fpsMedian, fpsLow, drawMedian, drawP99, drawBytes));
        error.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"render: {Players} cars on {race} at {Width}x{Height}, {overlay.MeasuredSeconds:0.0} s, {overlay.FrameIntervals.Count} frames: {fpsMedian:0.0} fps median, {fpsLow:0.0} fps 1 % low; drawing {drawMedian:0.00} ms median, {drawP99:0.00} ms p99 per frame, allocating {drawBytes.Median():0} B median, {drawBytes.Max()} B max, in {allocating} of {drawBytes.Count} frames"));
        return 0;
    }

    private static string Json(string race, double seconds, int frames, double fpsMedian, double fpsLow, double drawMedian, double drawP99, Samples drawBytes)
    {
        using var stream = new MemoryStream();
        // The writer is disposed before the stream is read, because disposal flushes the text it
        // still buffers.
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteString("mode", "render");
            w.WriteString("race", race);
            w.WriteNumber("players", Players);
            w.WriteNumber("width", Width);
            w.WriteNumber("height", Height);
            w.WriteNumber("seconds", Math.Round(seconds, 2));
            w.WriteNumber("frames", frames);
            w.WriteStartObject("fps");
            w.WriteNumber("median", Math.Round(fpsMedian, 1));
            w.WriteNumber("onePercentLow", Math.Round(fpsLow, 1));
            w.WriteEndObject();
            w.WriteStartObject("drawMs");
            w.WriteNumber("median", Math.Round(drawMedian, 2));
            w.WriteNumber("p99", Math.Round(drawP99, 2));
            w.WriteEndObject();
            w.WriteStartObject("drawAllocBytesPerFrame");
            // The cast drops any fraction, as when an even number of samples puts the median
            // between two byte counts.
            w.WriteNumber("median", (long)drawBytes.Median());
            w.WriteNumber("max", drawBytes.Max());
            w.WriteNumber("framesAllocating", drawBytes.CountAbove(0));
            w.WriteEndObject();
            w.WriteEndObject();
        }

        return Encoding.UTF8.GetString(stream.ToArray());
    }
}
