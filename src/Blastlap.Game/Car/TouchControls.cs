using Blastlap.Platform.Engine;

namespace Blastlap.Game.Car;

/// <summary>The two on-screen steering buttons, bound in the race scene to their press and release events.</summary>
public sealed class TouchControls : Component
{
    public bool leftButton;
    public bool rightButton;

    /// <summary>−1 for left, +1 for right, 0 for none or both.</summary>
    public float Axis => (leftButton ? -1f : 0f) + (rightButton ? 1f : 0f);

    public void LeftButtonDown() => leftButton = true;

    public void LeftButtonUp() => leftButton = false;

    public void RightButtonDown() => rightButton = true;

    public void RightDuttonUp() => rightButton = false;
}
