/*
 * Passes the dropdown choices to the world's ComputerField and the preference store, and each
 * frame shows the count that fits beside the joined players. The field and the store keep the
 * count the player picked; the smaller one from CountBeside goes only to the dropdown, without
 * notifying, so it does not replace that choice.
 */
using Blastlap.Game.Computer;
using Blastlap.Game.Content;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Networking.Lobby;
using Blastlap.Platform.Ui;

namespace Blastlap.Game.Front;

/// <summary>
/// The hosting panel's computer cars: how many (0 to 7) and how well they drive, stored in the profile.
/// The count shown shrinks while joined players need the grid slots.
/// </summary>
public sealed class ComputerCarsControls : Component
{
    public Dropdown? countDropdown;
    public Dropdown? levelDropdown;
    public LobbyManager? lobbyManager;

    private int shownCount = -1;

    public void OnCountChanged(int value)
    {
        var field = ComputerField.Of(World);
        if (field is null)
        {
            return;
        }

        field.count = Math.Clamp(value, 0, ComputerField.MaxCount);
        World.Prefs.SetInt(StoredKeys.computerCars, field.count);
        World.Prefs.Flush();
        // Makes the next frame write the dropdown again: if 7 is picked while 5 fit, shownCount is
        // already 5, and without this the dropdown would stay at 7.
        shownCount = -1;
    }

    public void OnLevelChanged(int value)
    {
        var field = ComputerField.Of(World);
        if (field is null || !Enum.IsDefined((ComputerLevel)value))
        {
            return;
        }

        field.level = (ComputerLevel)value;
        World.Prefs.SetInt(StoredKeys.computerLevel, value);
        World.Prefs.Flush();
    }

    protected override void OnFirstFrame()
    {
        if (ComputerField.Of(World) is { } field)
        {
            levelDropdown?.SetValueWithoutNotify((int)field.level);
        }
    }

    protected override void OnFrame()
    {
        var field = ComputerField.Of(World);
        if (field is null || countDropdown is null)
        {
            return;
        }

        // With no active server the host counts as the one player; the floor of 1 below covers a
        // lobby still empty.
        var players = lobbyManager is { IsServerActive: true } manager ? manager.PlayerCount : 1;
        var fits = field.CountBeside(Math.Max(players, 1));
        if (fits != shownCount)
        {
            shownCount = fits;
            countDropdown.SetValueWithoutNotify(fits);
        }
    }
}
