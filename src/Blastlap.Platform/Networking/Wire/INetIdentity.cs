namespace Blastlap.Platform.Networking.Wire;

/// <summary>What a reference to a scene object is written as: the network id of the object's networked part (0 for none).</summary>
public interface INetIdentity
{
    uint NetId { get; }
}
