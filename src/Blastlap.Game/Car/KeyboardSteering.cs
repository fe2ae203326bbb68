using Blastlap.Platform.Engine;

namespace Blastlap.Game.Car;

/// <summary>On a desktop, the left and right keys ("Horizontal") hold the on-screen steering buttons.</summary>
public sealed class KeyboardSteering : Component
{
    public const int LeftPointer = 9101;
    public const int RightPointer = 9102;

    private readonly SteeringButtons buttons = new(LeftPointer, RightPointer);

    protected override void OnFrame()
    {
        var horizontal = World.Input.GetAxisRaw("Horizontal");
        buttons.Hold(World, horizontal < 0f, horizontal > 0f);
    }

    protected override void OnDisabled() => buttons.Hold(World, false, false);
}
