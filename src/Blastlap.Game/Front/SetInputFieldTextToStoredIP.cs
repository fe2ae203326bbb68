using Blastlap.Game.Content;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Ui;

namespace Blastlap.Game.Front;

/// <summary>Fills the join address field with the address last joined.</summary>
public sealed class SetInputFieldTextToStoredIP : Component
{
    protected override void OnCreated()
    {
        var field = GetComponent<InputField>();
        if (field is not null)
        {
            field.Text = World.Prefs.GetString(StoredKeys.lastJoinedIP, string.Empty);
        }
    }
}
