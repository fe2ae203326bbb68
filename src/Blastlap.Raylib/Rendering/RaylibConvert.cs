using RlColor = Raylib_cs.Color;
using Color = Blastlap.Platform.Rendering.Color;

namespace Blastlap.Raylib.Rendering;

/// <summary>Conversions between the engine's drawing data and raylib's.</summary>
internal static class RaylibConvert
{
    public static RlColor ToRaylib(this Color color) => new(color.RedByte, color.GreenByte, color.BlueByte, color.AlphaByte);
}
