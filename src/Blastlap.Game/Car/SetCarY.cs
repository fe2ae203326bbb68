using System.Numerics;
using Blastlap.Platform.Engine;

namespace Blastlap.Game.Car;

/// <summary>Lifts its object by a fixed height once, when created.</summary>
public sealed class SetCarY : Component
{
    public float yOffset;

    protected override void OnCreated() => Transform.Position += new Vector3(0f, yOffset, 0f);
}
