using Blastlap.Platform.Networking;

namespace Blastlap.Platform.Tests.Networking;

/// <summary>Counts the "gained authority" notifications and offers a command that an owner may call.</summary>
public sealed class TestAuthorityProbe : NetworkedComponent
{
    public int gained;
    public int hits;
    public int? lastSender;

    private static readonly Command<TestAuthorityProbe> CmdHit_ = new("CmdHit", static c =>
    {
        c.hits++;
        c.lastSender = NetworkManager.Find(c.World)!.CommandSender?.Id;
    });

    private static readonly NetClass<TestAuthorityProbe> Class_ = new("TestAuthorityProbe", messages: [CmdHit_]);

    public override NetClass NetClass => Class_;

    public void CmdHit() => CmdHit_.Call(this);

    protected internal override void OnGainedAuthority() => gained++;
}
