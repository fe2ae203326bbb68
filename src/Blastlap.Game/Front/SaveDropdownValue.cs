using Blastlap.Platform.Engine;
using Blastlap.Platform.Ui;

namespace Blastlap.Game.Front;

/// <summary>Keeps a dropdown's choice in the preference store under a key the scene gives.</summary>
public sealed class SaveDropdownValue : Component
{
    public string key = string.Empty;

    protected override void OnEnabled()
    {
        var dropdown = GetComponent<Dropdown>();
        if (dropdown is null)
        {
            return;
        }

        var stored = World.Prefs.GetInt(key, -1);
        if (stored >= dropdown.Options.Count)
        {
            // The options changed since the choice was stored; the dropdown's own choice replaces it.
            Log.Warning($"The stored choice {stored} under \"{key}\" is not one of the {dropdown.Options.Count} options; keeping option {dropdown.Value}.");
            stored = -1;
        }

        if (stored >= 0)
        {
            dropdown.Value = stored;
            return;
        }

        World.Prefs.SetInt(key, dropdown.Value);
        World.Prefs.Flush();
    }

    public void OnDropdownValueChanged(int option)
    {
        World.Prefs.SetInt(key, option);
        World.Prefs.Flush();
    }
}
