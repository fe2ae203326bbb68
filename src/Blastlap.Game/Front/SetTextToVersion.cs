using Blastlap.Platform.Engine;
using Blastlap.Platform.Ui;

namespace Blastlap.Game.Front;

/// <summary>Shows the application's version, as "v" and the version string.</summary>
public sealed class SetTextToVersion : Component
{
    protected override void OnFirstFrame()
    {
        var text = GetComponent<Text>();
        if (text is not null)
        {
            text.Value = "v" + World.Settings.Version;
        }
    }
}
