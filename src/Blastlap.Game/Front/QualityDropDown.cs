/*
 * Fills a dropdown with the quality levels and settles on creation whether the stored level or the
 * current one holds; later choices go through OnQualityChanged, which applies and stores them.
 */
using Blastlap.Game.Content;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Ui;

namespace Blastlap.Game.Front;

/// <summary>Lists the quality levels, applies the stored one when created and keeps the player's choice.</summary>
public sealed class QualityDropDown : Component
{
    protected override void OnCreated()
    {
        if (GetComponent<SaveDropdownValue>() is not null)
        {
            Log.Error("This component can't have a SaveDropdownValue component");
            return;
        }

        var dropdown = GetComponent<Dropdown>();
        if (dropdown is null)
        {
            return;
        }

        var settings = World.Settings;
        dropdown.AddOptions(settings.QualityNames);
        var q = World.Prefs.GetInt(StoredKeys.quality, -1);
        // With 3 levels, a stored 3 becomes −1 and takes the path of a missing preference, which
        // overwrites it with the level in use.
        if (q >= settings.QualityNames.Count)
        {
            Log.Warning($"The stored quality level {q} is not one of the {settings.QualityNames.Count} levels; keeping level {settings.QualityLevel}.");
            q = -1;
        }

        if (q < 0)
        {
            dropdown.SetValueWithoutNotify(settings.QualityLevel);
            World.Prefs.SetInt(StoredKeys.quality, dropdown.Value);
            World.Prefs.Flush();
            return;
        }

        // Set without notifying, so restoring the level does not count as a player's choice; the
        // level is therefore applied separately below.
        dropdown.SetValueWithoutNotify(q);
        if (q != settings.QualityLevel)
        {
            settings.QualityLevel = q;
        }
    }

    public void OnQualityChanged(int option)
    {
        World.Settings.QualityLevel = option;
        var dropdown = GetComponent<Dropdown>();
        // The dropdown's own value is what gets stored; the option passed in serves only when
        // there is no dropdown.
        World.Prefs.SetInt(StoredKeys.quality, dropdown?.Value ?? option);
        World.Prefs.Flush();
    }
}
