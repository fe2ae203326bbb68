using Blastlap.Game.Content;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Ui;

namespace Blastlap.Game.Front;

/// <summary>Shows the stored player name and stores the name as typed when an edit ends.</summary>
public sealed class NameInput : Component
{
    protected override void OnFirstFrame()
    {
        var field = GetComponent<InputField>();
        if (field is not null)
        {
            field.Text = PlayerNames.Clean(World.Prefs.GetString(StoredKeys.playerName, string.Empty)) ?? string.Empty;
        }
    }

    public void OnEndEdit(string playerName)
    {
        World.Prefs.SetString(StoredKeys.playerName, PlayerNames.Clean(playerName) ?? string.Empty);
        World.Prefs.Flush();
    }
}
