using System.Text;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Ui;

namespace Blastlap.Game.Race;

/// <summary>
/// The race as a player who joined during it sees it: the same field camera, but none of a racer's
/// controls or readings, a line that says they watch and race the next one (it gives way to the pause
/// banner and the leaver's notice, which sit in its place), a Leave button, and the board once cars
/// finish. On every peer it also lists who watches, so the host sees who holds the slots.
/// </summary>
public sealed class WatchingScreen : Component
{
    public const string Words = "Watching; you race the next one";
    public const string WatchersTitle = "Watching:";

    public Text? watchingText;
    public Text? watchersText;
    public Button? leaveButton;

    /// <summary>What only a racer has: the steering and pause buttons, the lap text.</summary>
    public SceneObject[] racingOnly = [];

    /// <summary>What the race shows everybody at times but a watcher never needs: the pause's Exit, where the watcher's Leave sits.</summary>
    public SceneObject[] neverWhileWatching = [];

    /// <summary>The pause banner and the leaver's notice, which take the line's place while shown.</summary>
    public SceneObject[] banners = [];

    public WinnersText? board;

    /// <summary>Longest name the list shows whole; a longer one is cut, with an ellipsis, to stay in the right column.</summary>
    public int longestName = 17;

    /// <summary>Where the list of watchers hangs from, in canvas units below the top edge: under the pause button.</summary>
    public float watchersTop = 125f;

    private readonly List<SceneObject> spectators = new();
    private readonly List<string> shownNames = new();
    private readonly StringBuilder builder = new();
    private bool watching;

    /// <summary>After the network manager's late tick, so what the host's messages showed this frame is put right before it is drawn.</summary>
    public override int ExecutionOrder => 1_000_001;

    /// <summary>Whether this peer watches the race (it joined during it).</summary>
    public bool Watching => watching;

    protected override void OnLateFrame()
    {
        var now = Spectator.Watching(World, spectators);
        if (now != watching)
        {
            watching = now;
            foreach (var obj in racingOnly)
            {
                Show(obj, !watching);
            }

            Show(leaveButton?.SceneObject, watching);
        }

        if (watching)
        {
            foreach (var obj in neverWhileWatching)
            {
                Show(obj, false);
            }
        }

        var bannerUp = false;
        foreach (var banner in banners)
        {
            bannerUp |= banner.Exists() && banner.ActiveSelf;
        }

        Show(watchingText?.SceneObject, watching && !bannerUp);

        // A watcher finishes nothing, so the board comes up once the first car has.
        if (watching && board is not null && !board.SceneObject.ActiveSelf && board.finishedPlayers is { FinishedPlayersList.Count: > 0 })
        {
            board.SceneObject.SetActive(true);
        }

        ListWatchers();
    }

    /// <summary>Everybody watching but this peer's own player, one line each under a title; rebuilt only when a name changes.</summary>
    private void ListWatchers()
    {
        if (watchersText is null)
        {
            return;
        }

        var count = 0;
        var same = true;
        foreach (var obj in spectators)
        {
            if (obj.GetComponent<Spectator>() is not { } spectator || spectator.HasAuthority)
            {
                continue;
            }

            var name = spectator.ShownName;
            same &= count < shownNames.Count && shownNames[count] == name;
            count++;
        }

        if (same && count == shownNames.Count)
        {
            return;
        }

        shownNames.Clear();
        builder.Clear();
        foreach (var obj in spectators)
        {
            if (obj.GetComponent<Spectator>() is not { } spectator || spectator.HasAuthority)
            {
                continue;
            }

            shownNames.Add(spectator.ShownName);
            builder.Append(builder.Length > 0 ? "\n" : WatchersTitle + "\n");
            AppendShort(spectator.ShownName);
        }

        watchersText.Value = builder.ToString();
        Show(watchersText.SceneObject, shownNames.Count > 0);

        // The backdrop fits the lines, hanging from the same top edge however many there are.
        if (watchersText.GetComponent<RectTransform>() is { } rect)
        {
            var height = ((shownNames.Count + 1) * watchersText.LineHeight) + 12f;
            rect.SizeDelta = new System.Numerics.Vector2(rect.SizeDelta.X, height);
            rect.AnchoredPosition = new System.Numerics.Vector2(rect.AnchoredPosition.X, -watchersTop - (0.5f * height));
        }
    }

    private void AppendShort(string name)
    {
        if (name.Length <= longestName)
        {
            builder.Append(name);
            return;
        }

        // Never half of a surrogate pair.
        var cut = longestName - 1;
        if (char.IsHighSurrogate(name[cut - 1]))
        {
            cut--;
        }

        builder.Append(name, 0, cut).Append('…');
    }

    private static void Show(SceneObject? obj, bool shown)
    {
        if (obj is not null && obj.ActiveSelf != shown)
        {
            obj.SetActive(shown);
        }
    }
}
