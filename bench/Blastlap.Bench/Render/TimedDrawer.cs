using System.Diagnostics;
using Blastlap.Bench.Measure;
using Blastlap.Platform.Engine;

namespace Blastlap.Bench.Render;

/// <summary>Times each call of the window's own drawer (the 3D scene, the UI and the buffer swap), and counts what it allocated on the main thread.</summary>
internal sealed class TimedDrawer : IFrameDrawer
{
    private readonly IFrameDrawer inner;

    public TimedDrawer(IFrameDrawer inner, Samples drawTicks, Samples drawBytes)
    {
        this.inner = inner;
        DrawTicks = drawTicks;
        DrawBytes = drawBytes;
    }

    public Samples DrawTicks { get; }

    /// <summary>Managed bytes each recorded frame's drawing allocated on this thread.</summary>
    public Samples DrawBytes { get; }

    /// <summary>Only frames drawn while this is set are recorded.</summary>
    public bool Recording { get; set; }

    public void Draw(World world)
    {
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var start = Stopwatch.GetTimestamp();
        inner.Draw(world);
        var end = Stopwatch.GetTimestamp();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;
        if (Recording)
        {
            DrawTicks.Add(end - start);
            DrawBytes.Add(allocated);
        }
    }
}
