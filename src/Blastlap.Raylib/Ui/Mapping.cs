using Blastlap.Platform.Ui;
using Raylib_cs;

namespace Blastlap.Raylib.Ui;

/// <summary>From a canvas's frame (y up) to screen pixels (y down): x·scale + offset, offset − y·scale.</summary>
internal readonly record struct Mapping(float OffsetX, float OffsetY, float Scale)
{
    public Rectangle ToScreen(UiRect rect) =>
        new(OffsetX + (rect.X * Scale), OffsetY - (rect.YMax * Scale), rect.Width * Scale, rect.Height * Scale);
}
