/*
 * Checks the rows in which the menu shows a lobby: the host's list with its remove buttons, and
 * the box on the client's joining panel. Each test builds a loopback rig, starts hosting, joins
 * the clients, waits for the network state to arrive and then reads the row objects of the start
 * canvas. An inactive row counts as absent, whatever text it holds. Host-side expectations are
 * built from live connections, because addresses are known only at run time.
 */
using Blastlap.Game.Content;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Networking.Lobby;
using Blastlap.Platform.Networking.Manager;
using Blastlap.Platform.Ui;
using Blastlap.Testing;

namespace Blastlap.Game.Tests;

public sealed class LobbyListTests
{
    private const string List = "Hosting Panel/Lobby List";

    [Fact]
    public void The_hosting_panel_lists_the_lobby_and_removing_a_player_disconnects_it()
    {
        using var rig = Menus.Rig(2);
        var host = rig.Host;
        var manager = Menus.Manager(host);
        manager.Port = 0;
        Menus.Click(host, "Main Panel/Host Button");
        Assert.True(manager.IsServerActive);
        foreach (var client in rig.Clients)
        {
            rig.Join(client);
        }

        rig.WaitFor(() => manager.LobbySlots.Count(p => p is { IsReady: true }) == 2, "both joining players ready");
        Menus.Settle(rig);

        // Returns a marker for an inactive row, so text left over from a removed player cannot
        // satisfy or spoil a check.
        string Row(int i) => Menus.Find(host, $"{List}/Lobby Row {i}").ActiveSelf ? Menus.Find<Text>(host, $"{List}/Lobby Row {i}").Value : "(hidden)";
        bool Removable(int i) => Menus.Find(host, $"{List}/Remove Button {i}").ActiveSelf;
        // The list of connections includes the host's own, so the two clients stand at 1 and 2,
        // and one removal leaves a count of two.
        var first = manager.Connections[1];
        var second = manager.Connections[2];
        string Expected(NetworkConnection c) => $"Player {LobbyManager.LobbyPlayerOf(c)!.Slot + 1} - ready - {c.Address}";
        // Sorting accepts slots 1 and 2 in either order. The shown number is the slot plus one, so
        // slot 1 reads as Player 2.
        Assert.Equal([1, 2], new[] { first, second }.Select(c => LobbyManager.LobbyPlayerOf(c)!.Slot).Order());
        Assert.Equal("You (host)", Row(0));
        Assert.Equal(Expected(first), Row(1));
        Assert.Equal(Expected(second), Row(2));
        Assert.Equal("(hidden)", Row(3));
        // Remove buttons belong to joined players: the host's row 0 has none, and neither has the
        // empty row 3.
        Assert.Equal([false, true, true, false], Enumerable.Range(0, 4).Select(Removable));

        Menus.Click(host, $"{List}/Remove Button 1");
        // Waits for both ends: the client has stopped and the host has dropped the connection. The
        // removed client is looked up afterwards, as the order of connections need not match the
        // order of the rig's clients.
        rig.WaitFor(() => rig.Clients.Count(c => !LoopbackRig.Manager(c).IsClientActive) == 1 && manager.Connections.Count == 2, "the removed player gone");
        var removed = rig.Clients.Single(c => !LoopbackRig.Manager(c).IsClientActive);
        Assert.Contains(removed.Log.Entries, e => e.Text == "Disconnected from the host: the host removed this player from the game.");
        Assert.True(LoopbackRig.Manager(rig.Clients.Single(c => c != removed)).IsClientConnected);
        Assert.DoesNotContain(manager.Connections, c => c == first);

        rig.StepAll(30);
        Assert.Equal("You (host)", Row(0));
        // The rows close up: the remaining player moves from row 2 to row 1, while its number
        // still comes from its slot.
        Assert.Equal(Expected(second), Row(1));
        Assert.Equal("(hidden)", Row(2));
        Assert.Equal([false, true, false], Enumerable.Range(0, 3).Select(Removable));
    }

    [Fact]
    public void Both_panels_list_the_players_by_name_the_racetrack_and_the_computer_cars_as_rows()
    {
        using var rig = Menus.Rig(1);
        var host = rig.Host;
        var client = rig.Clients[0];
        // Stored before anyone hosts or joins. With a name present the rows show it in place of
        // the "You" and "Player 2" wording of nameless players.
        host.Prefs.SetString(StoredKeys.playerName, "Ann");
        client.Prefs.SetString(StoredKeys.playerName, "Bob");
        var manager = Menus.Manager(host);
        manager.Port = 0;
        using (host.Enter())
        {
            // Option 1 is the racetrack the client later shows as Forest, which proves that the
            // host's choice reached the other peer.
            Menus.Find<Dropdown>(host, "Hosting Panel/Racetrack Dropdown").Value = 1;
            var field = Computer.ComputerField.Of(host)!;
            field.count = 2;
            field.level = Computer.ComputerLevel.Hard;
        }

        Menus.Click(host, "Main Panel/Host Button");
        rig.Join(client);
        rig.WaitFor(() => manager.LobbySlots.Count(p => p is { IsReady: true }) == 1, "the joining player ready");
        Menus.Settle(rig);

        string Row(World world, string list, int i) => Menus.Find(world, $"{list}/Lobby Row {i}").ActiveSelf ? Menus.Find<Text>(world, $"{list}/Lobby Row {i}").Value : "(hidden)";
        var bob = manager.Connections[1];
        // The order is host, joined players, then computer cars numbered from 1; the fifth row
        // shows that nothing follows them.
        Assert.Equal(["Ann (host, you)", $"Bob - ready - {bob.Address}", "CPU 1 - Hard", "CPU 2 - Hard", "(hidden)"], Enumerable.Range(0, 5).Select(i => Row(host, List, i)));

        const string joined = "Joining Panel/Lobby Box";
        // The same lobby from the other side: the client marks itself as "you", and its rows carry
        // neither ready state nor address.
        Assert.Equal(["Ann (host)", "Bob (you)", "CPU 1 - Hard", "CPU 2 - Hard", "(hidden)"], Enumerable.Range(0, 5).Select(i => Row(client, joined, i)));
        Assert.Equal("Racetrack: Forest", Menus.Find<Text>(client, $"{joined}/Lobby Racetrack Text").Value);
    }

    /// <summary>
    /// The computer cars come on top of two human players: 2 cars give 4 rows in one column, 3 give
    /// 5 rows split 3 and 2, and 6 give 8 rows split 4 and 4.
    /// </summary>
    [Theory]
    [InlineData(2, new[] { 4 })]
    [InlineData(3, new[] { 3, 2 })]
    [InlineData(6, new[] { 4, 4 })]
    public void The_joining_panel_shows_up_to_four_rows_in_one_middle_column_and_more_in_two_even_ones(int computerCars, int[] columns)
    {
        using var rig = Menus.Rig(1);
        var host = rig.Host;
        var client = rig.Clients[0];
        var manager = Menus.Manager(host);
        manager.Port = 0;
        using (host.Enter())
        {
            Computer.ComputerField.Of(host)!.count = computerCars;
        }

        Menus.Click(host, "Main Panel/Host Button");
        rig.Join(client);
        const string joined = "Joining Panel/Lobby Box";
        var rows = 2 + computerCars;
        // Waiting for the number of rows, not for a ready flag, makes sure the computer cars have
        // reached the client too.
        rig.WaitFor(() => Enumerable.Range(0, 8).Count(i => Menus.Find(client, $"{joined}/Lobby Row {i}").ActiveSelf) == rows, $"{rows} rows on the joining panel");
        Menus.Settle(rig);

        var places = Enumerable.Range(0, rows).Select(i => Menus.Find(client, $"{joined}/Lobby Row {i}").GetComponent<RectTransform>()!.AnchoredPosition).ToList();
        // GroupBy keeps the order of first appearance, so the first group is the column that row 0
        // stands in, which must be the left one.
        var byColumn = places.GroupBy(p => p.X).ToList();
        Assert.Equal(columns, byColumn.Select(c => c.Count()));
        var offset = Menus.Find(client, joined).GetComponent<Front.JoinedLobbyList>()!.columnOffset;
        Assert.Equal(columns.Length == 1 ? [0f] : [-offset, offset], byColumn.Select(c => c.Key));

        // Read down the left column first; the columns start level, one row under the other.
        Assert.All(byColumn, c => Assert.Equal(c.Select(p => p.Y).OrderDescending(), c.Select(p => p.Y)));
        Assert.Single(byColumn.Select(c => c.First().Y).Distinct());
        // Zipping the column with itself shifted by one pairs each row with the one below it; Y
        // falls by 30 units from row to row.
        Assert.All(byColumn, c => Assert.All(c.Zip(c.Skip(1)), pair => Assert.Equal(30f, pair.First.Y - pair.Second.Y, 0.01f)));
    }

    [Fact]
    public void A_peer_that_is_not_hosting_shows_no_rows()
    {
        using var rig = Menus.Rig(1);
        Menus.Manager(rig.Host).Port = 0;
        Assert.True(Menus.Manager(rig.Host).StartHost());
        rig.Join(rig.Clients[0]);
        rig.WaitFor(() => LoopbackRig.Manager(rig.Clients[0]).ServerConnection is { IsReady: true }, "joined");
        // Gives the client's hosting list thirty frames in which it could fill, so that finding it
        // empty means something.
        rig.StepAll(30);
        Assert.All(Enumerable.Range(0, 8), i => Assert.False(Menus.Find(rig.Clients[0], $"{List}/Lobby Row {i}").ActiveSelf));
    }
}
