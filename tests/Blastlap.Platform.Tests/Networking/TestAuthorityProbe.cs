using Blastlap.Platform.Networking.Manager;
using Blastlap.Platform.Networking.Objects;

namespace Blastlap.Platform.Tests.Networking;

/// <summary>Counts the "gained authority" notifications and offers a command that an owner may call.</summary>
public sealed partial class TestAuthorityProbe : NetworkedComponent
{
    public int gained;
    public int hits;
    public int? lastSender;

    protected override void OnGainedAuthority() => gained++;

    [Command]
    private void CmdHitBody()
    {
        hits++;
        lastSender = NetworkManager.Find(World)!.CommandSender?.Id;
    }
}
