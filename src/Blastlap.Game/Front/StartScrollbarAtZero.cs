using Blastlap.Platform.Engine;
using Blastlap.Platform.Ui;

namespace Blastlap.Game.Front;

/// <summary>Puts the scrollbar on the same object at the start of its range.</summary>
public sealed class StartScrollbarAtZero : Component
{
    protected override void OnFirstFrame()
    {
        var scrollbar = GetComponent<Scrollbar>();
        if (scrollbar is not null)
        {
            scrollbar.Value = 0f;
        }
    }
}
