using System.Numerics;
using Blastlap.Platform.Engine;

namespace Blastlap.Game.Pickups;

/// <summary>Floats its object up and down about where it was made, in game time, so a pickup catches the eye.</summary>
public sealed class Bob : Component
{
    public float amplitude = 0.25f;
    public float period = 1.6f;

    private Vector3 rest;

    protected override void OnFirstFrame() => rest = Transform.LocalPosition;

    protected override void OnFrame()
    {
        if (period <= 0f)
        {
            return;
        }

        var phase = (float)(Time.Time % period / period) * MathF.Tau;
        Transform.LocalPosition = rest + new Vector3(0f, amplitude * MathF.Sin(phase), 0f);
    }
}
