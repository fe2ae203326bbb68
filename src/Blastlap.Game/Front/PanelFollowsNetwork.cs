using Blastlap.Platform.Engine;
using Blastlap.Platform.Networking.Manager;

namespace Blastlap.Game.Front;

/// <summary>
/// Shows the hosting or joining panel when the networking starts without the menu's buttons (the
/// app's host and join options), so the main panel never offers Host or Join to a peer already in a game.
/// </summary>
public sealed class PanelFollowsNetwork : Component
{
    public StartMenuTransition? sMT;

    private bool wasHosting;
    private bool wasJoining;

    protected override void OnFrame()
    {
        var manager = NetworkManager.Find(World);
        var hosting = manager is { IsServerActive: true };
        var joining = manager is { IsClientActive: true, IsServerActive: false };
        if (sMT is not null && sMT.CurrentMenu == 0)
        {
            if (hosting && !wasHosting)
            {
                sMT.EnableMenu(1);
            }
            else if (joining && !wasJoining)
            {
                sMT.EnableMenu(2);
            }
        }

        wasHosting = hosting;
        wasJoining = joining;
    }
}
