using System.Net;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Networking.Manager;
using Blastlap.Platform.Networking.Wire;
using Blastlap.Platform.Ui;

namespace Blastlap.Game.Front;

/// <summary>On the host, shows this device's IPv4 address once each time hosting starts, or a hint when there is none.</summary>
public sealed class SetTextToIP : Component
{
    public const string NoAddressHint = "No IP address. Make sure you are connected to a network.";

    public Text? text;
    public bool wasHosting;

    private Task<string>? lookup;

    protected override void OnCreated() => text = GetComponent<Text>();

    protected override void OnFrame()
    {
        var manager = NetworkManager.Find(World);
        var hosting = manager is { IsClientConnected: true, LocalClientActive: true };
        if (hosting)
        {
            if (!wasHosting)
            {
                Set();
            }

            wasHosting = true;
        }
        else
        {
            wasHosting = false;
        }

        ShowLookup();
    }

    /// <summary>Starts the lookup; the text follows when it is done, so the frame never waits on the system's resolver.</summary>
    public void Set()
    {
        try
        {
            lookup = IPManager.GetLocalIPv4AddressAsync(World.State<LocalNetwork>());
        }
        catch (Exception e)
        {
            lookup = Task.FromException<string>(e);
        }

        ShowLookup();
    }

    /// <summary>Any 127.x.x.x address, not only 127.0.0.1: some systems name themselves 127.0.1.1, which no other device can reach.</summary>
    private static bool IsLoopback(string address) => IPAddress.TryParse(address, out var parsed) && IPAddress.IsLoopback(parsed);

    private void ShowLookup()
    {
        if (lookup is not { IsCompleted: true } done)
        {
            return;
        }

        lookup = null;
        string address;
        if (done.IsCompletedSuccessfully)
        {
#pragma warning disable RS0030 // the lookup has completed: reading its result does not wait
            address = done.Result;
#pragma warning restore RS0030
        }
        else
        {
            Log.Warning($"Could not look up this device's address: {done.Exception?.GetBaseException().Message}");
            address = IPManager.Disconnected;
        }

        if (text is null)
        {
            return;
        }

        // A host on another port than the usual one must say so, or nobody can reach it.
        // Port 0 (any free port) is a test's choice, never a player's.
        var port = NetworkManager.Find(World)?.Port ?? Protocol.DefaultPort;
        var shown = port is Protocol.DefaultPort or 0 ? address : address + ":" + port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        text.Value = address == IPManager.Disconnected || IsLoopback(address) ? NoAddressHint : "IP: " + shown;
    }
}
