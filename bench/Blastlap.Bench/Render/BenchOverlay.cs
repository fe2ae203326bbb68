/*
 * Measures the frames of a window from inside its loop. HandleInput drives it through three
 * stages: waiting for the cars' release, recording, and finished. It also puts a TimedDrawer in
 * front of the world's drawer, and the two share the sample sets for drawing time and allocation.
 * Read the results once Finished is true.
 */
using System.Diagnostics;
using Blastlap.Bench.Measure;
using Blastlap.Bench.Race;
using Blastlap.Game.Car;
using Blastlap.Game.Content;
using Blastlap.Platform.Engine;
using Blastlap.Raylib.Window;

namespace Blastlap.Bench.Render;

/// <summary>
/// Rides along in the window's loop (its input call comes before every frame): paces the loop at 60
/// frames per second, times the drawing, records frame intervals once every car is released, and
/// asks the game to quit when the measured stretch is over.
/// </summary>
internal sealed class BenchOverlay : IScreenOverlay
{
    private readonly int players;
    private readonly long measureTicks;
    private readonly FramePacer pacer = new(RaceBench.FramesPerSecond);
    private readonly List<SceneObject> found = new();
    private TimedDrawer? drawer;
    /// <summary>
    /// Zero means that measuring has not begun.
    /// </summary>
    private long measureStart;
    private long lastFrame;

    public BenchOverlay(int players, double seconds, int capacity)
    {
        this.players = players;
        measureTicks = (long)(seconds * Stopwatch.Frequency);
        FrameIntervals = new Samples(capacity);
        DrawTicks = new Samples(capacity);
        DrawBytes = new Samples(capacity);
    }

    public Samples FrameIntervals { get; }

    public Samples DrawTicks { get; }

    public Samples DrawBytes { get; }

    public double MeasuredSeconds { get; private set; }

    public bool Finished { get; private set; }

    public void HandleInput(World world)
    {
        // Tried on each call until the world has a drawer, then done once; the type check keeps a
        // timed drawer from being wrapped again.
        if (drawer is null && world.Drawer is { } inner and not TimedDrawer)
        {
            drawer = new TimedDrawer(inner, DrawTicks, DrawBytes);
            world.Drawer = drawer;
        }

        pacer.Wait();
        // Taken after the wait, so an interval spans the whole frame with its pacing.
        var now = Stopwatch.GetTimestamp();
        if (measureStart == 0)
        {
            if (AllReleased(world))
            {
                measureStart = now;
                lastFrame = now;
                if (drawer is not null)
                {
                    drawer.Recording = true;
                }
            }

            // The starting call only sets the baseline; the first interval is recorded on the next
            // one.
            return;
        }

        if (Finished)
        {
            return;
        }

        FrameIntervals.Add(now - lastFrame);
        lastFrame = now;
        if (now - measureStart >= measureTicks)
        {
            // The stretch ends on a frame boundary, so it can be slightly longer than requested.
            MeasuredSeconds = (now - measureStart) / (double)Stopwatch.Frequency;
            Finished = true;
            if (drawer is not null)
            {
                drawer.Recording = false;
            }

            world.Settings.Quit();
        }
    }

    /// <summary>
    /// Draws nothing, and so adds no work of its own to the frame being timed.
    /// </summary>
    public void Draw(World world, int screenWidth, int screenHeight)
    {
    }

    /// <summary>
    /// Too few cars, or a car without a PlayerMove, counts as not released. The list is reused so
    /// that polling each frame needs no new one.
    /// </summary>
    private bool AllReleased(World world)
    {
        found.Clear();
        world.FindAllWithTag(Tags.Player, found);
        if (found.Count < players)
        {
            return false;
        }

        foreach (var car in found)
        {
            if (car.GetComponent<PlayerMove>() is not { Moveable: true })
            {
                return false;
            }
        }

        return true;
    }
}
