using Blastlap.Platform.Engine;

namespace Blastlap.Game.Pickups;

/// <summary>Puts its object down on the tracks' flat ground when it starts, wherever its parent went off (a blast's shock ring).</summary>
public sealed class LieOnGround : Component
{
    public float height = 0.08f;

    protected override void OnFirstFrame()
    {
        var position = Transform.Position;
        position.Y = height;
        Transform.Position = position;
    }
}
