using System.Diagnostics;
using Blastlap.Bench.Measure;
using Blastlap.Platform.Engine;

namespace Blastlap.Bench.Render;

/// <summary>Times each call of the window's own drawer: the 3D scene, the UI and the buffer swap.</summary>
internal sealed class TimedDrawer : IFrameDrawer
{
    private readonly IFrameDrawer inner;

    public TimedDrawer(IFrameDrawer inner, Samples drawTicks)
    {
        this.inner = inner;
        DrawTicks = drawTicks;
    }

    public Samples DrawTicks { get; }

    /// <summary>Only frames drawn while this is set are recorded.</summary>
    public bool Recording { get; set; }

    public void Draw(World world)
    {
        var start = Stopwatch.GetTimestamp();
        inner.Draw(world);
        if (Recording)
        {
            DrawTicks.Add(Stopwatch.GetTimestamp() - start);
        }
    }
}
