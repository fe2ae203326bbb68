using Blastlap.Platform.Engine;

namespace Blastlap.Platform.Rendering;

/// <summary>A world's drawables as a drawing backend sees them.</summary>
public static class WorldRendering
{
    extension(World world)
    {
        /// <summary>What this world has to draw, read only.</summary>
        public RenderView RenderView => world.Service(static w => new RenderView(w.State<RenderRegistry>()));
    }
}
