using Blastlap.Game.Content;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Networking.Lobby;
using Blastlap.Platform.Networking.Manager;
using Blastlap.Platform.Ui;

namespace Blastlap.Game.Front;

/// <summary>The start menu's buttons: host, join, back, start, quit and options.</summary>
public sealed class StartButtons : Component
{
    public StartMenuTransition? sMT;
    public InputField? iPInput;

    /// <summary>Where a join or host that cannot go ahead says why; the scene may leave it unset.</summary>
    public Text? messageText;

    protected override void OnFirstFrame() => sMT?.EnableMenu(0);

    public void OnHostGameButtonClick()
    {
        var manager = NetworkManager.Find(World);
        if (manager is null)
        {
            return;
        }

        // Binding the port is the one part of hosting that fails at once; the lobby panel would hide that.
        if (!manager.IsServerActive && !manager.StartHost())
        {
            ShowMessage($"Could not host a game on port {manager.Port}; is another game already using it?");
            return;
        }

        ShowMessage(string.Empty);
        sMT?.EnableMenu(1);
    }

    public void OnJoinGameButtonClick()
    {
        if (iPInput is null)
        {
            return;
        }

        if (iPInput.Text == string.Empty)
        {
            ShowMessage(EmptyAddressHint);
            return;
        }

        var typed = iPInput.Text;
        if (!TrySplitPort(typed.Trim(), out var address, out var port) || !IsIPv4Address(address))
        {
            ShowMessage("\"" + typed.Trim() + "\" is not an IPv4 address. Type the address the host's screen shows, such as 192.168.1.20 (or 192.168.1.20:7800 with its port).");
            return;
        }

        World.Prefs.SetString(StoredKeys.lastJoinedIP, typed);
        World.Prefs.Flush();
        ShowMessage(string.Empty);
        var manager = NetworkManager.Find(World);
        if (manager is not null && port is { } chosen)
        {
            manager.Port = chosen;
        }

        manager?.StartClient(address);
        sMT?.EnableMenu(2);
    }

    public void OnBackButtonClick(bool disconnect)
    {
        sMT?.EnableMenu(0);
        if (disconnect)
        {
            NetworkManager.Find(World)?.StopHost();
        }
    }

    /// <summary>The host's start of the race: the loading canvas on every peer, its own ready flag, then the re-check.</summary>
    public void OnStartButtonClick()
    {
        var lobbyManager = (LobbyManager)NetworkManager.Find(World)!;
        foreach (var lobbyPlayer in lobbyManager.LobbySlots)
        {
            if (!lobbyPlayer.Exists() || !lobbyPlayer.IsLocalPlayer)
            {
                continue;
            }

            lobbyPlayer.GetComponent<LobbyPlayerCmdRpc>()?.RpcInstantiate();
            lobbyPlayer.SetReady(true);
            lobbyManager.CheckReadyToBegin();
            return;
        }
    }

    public void OnQuitButtonClick() => World.Settings.Quit();

    public void OnOptionsButtonClick()
    {
        ShowMessage(string.Empty);
        sMT?.EnableMenu(3);
    }

    public const string EmptyAddressHint = "Type the host's address first: its screen shows it, such as 192.168.1.20.";

    /// <summary>"address" or "address:port" with a port from 1 to 65535; the port is null when none is given.</summary>
    public static bool TrySplitPort(string text, out string address, out int? port)
    {
        port = null;
        address = text;
        var colon = text.LastIndexOf(':');
        if (colon < 0)
        {
            return true;
        }

        address = text[..colon];
        var digits = text[(colon + 1)..];
        if (digits.Length is 0 or > 5 || !digits.All(char.IsAsciiDigit) || int.Parse(digits, System.Globalization.CultureInfo.InvariantCulture) is < 1 or > 65535)
        {
            return false;
        }

        port = int.Parse(digits, System.Globalization.CultureInfo.InvariantCulture);
        return true;
    }

    /// <summary>Four decimal numbers from 0 to 255 joined by points, without leading zeros (which some readers take as octal).</summary>
    public static bool IsIPv4Address(string text)
    {
        var parts = text.Split('.');
        if (parts.Length != 4)
        {
            return false;
        }

        foreach (var part in parts)
        {
            if (part.Length is 0 or > 3 || (part.Length > 1 && part[0] == '0'))
            {
                return false;
            }

            var value = 0;
            foreach (var c in part)
            {
                if (c is < '0' or > '9')
                {
                    return false;
                }

                value = (value * 10) + (c - '0');
            }

            if (value > 255)
            {
                return false;
            }
        }

        return true;
    }

    private void ShowMessage(string message)
    {
        if (messageText.Exists())
        {
            messageText.Value = message;
        }
    }
}
