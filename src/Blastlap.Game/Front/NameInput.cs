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
            field.Text = World.Prefs.GetString(StoredKeys.playerName, string.Empty);
        }
    }

    public void OnEndEdit(string playerName)
    {
        World.Prefs.SetString(StoredKeys.playerName, playerName);
        World.Prefs.Flush();
    }
}
