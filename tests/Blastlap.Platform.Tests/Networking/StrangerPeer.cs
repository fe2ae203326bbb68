using Blastlap.Platform.Engine;
using Blastlap.Platform.Networking.Objects;

namespace Blastlap.Platform.Tests.Networking;

/// <summary>A peer no network manager made: what a caller must not hand the manager as an owner.</summary>
public sealed class StrangerPeer : INetPeer
{
    public int Id => 9;

    public bool IsLocal => false;

    public SceneObject? PlayerObject => null;
}
