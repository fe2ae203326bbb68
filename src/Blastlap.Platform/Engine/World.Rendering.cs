using Blastlap.Platform.Rendering;
using Blastlap.Platform.Ui;

namespace Blastlap.Platform.Engine;

/// <summary>The world's drawables as a drawing backend sees them.</summary>
public sealed partial class World
{
    private RenderView? renderView;

    /// <summary>What this world has to draw, read only.</summary>
    public RenderView RenderView => renderView ??= new RenderView(State<RenderRegistry>(), UiEventSystem.Of(this));
}
