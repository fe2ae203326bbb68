namespace Blastlap.Raylib.Rendering;

/// <summary>
/// What the renderer does at each quality level (the window's anti-aliasing is fixed when it
/// opens, so levels vary only what can change while running):
/// <list type="bullet">
/// <item>0 Very Low: a quarter of the particles, objects drawn up to 60 m, no specular highlight.</item>
/// <item>1 Low: half the particles, up to 120 m, no specular highlight.</item>
/// <item>2 Medium: three quarters of the particles, up to 250 m, specular highlight.</item>
/// <item>3 High and 4 Ultra: every particle, everything up to the camera's far plane, specular highlight.</item>
/// </list>
/// </summary>
public readonly record struct QualityProfile(float ParticleFraction, float DrawDistance, bool Specular)
{
    public static QualityProfile ForLevel(int level) => level switch
    {
        <= 0 => new QualityProfile(0.25f, 60f, false),
        1 => new QualityProfile(0.5f, 120f, false),
        2 => new QualityProfile(0.75f, 250f, true),
        _ => new QualityProfile(1f, float.PositiveInfinity, true),
    };
}
