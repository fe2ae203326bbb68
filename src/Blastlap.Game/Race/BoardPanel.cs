using System.Numerics;
using System.Text;
using Blastlap.Game.Content;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Ui;

namespace Blastlap.Game.Race;

/// <summary>
/// What the winners board says around its lines: a title, how the local player did ("You won!",
/// "You finished 2nd of 5"), the player's own row lit, and each time again as m:ss.mmm where it fits
/// beside the line. The panel behind it all follows the board as it slides up and grows.
/// </summary>
public sealed class BoardPanel : Component
{
    public const string Title = "Results";

    public WinnersText? board;
    public Text? titleText;
    public Text? outcomeText;
    public Text? clockText;
    public RectTransform? ownRow;

    /// <summary>Room above the board's lines for the title and the outcome, in canvas units.</summary>
    public float headerHeight = 95f;

    /// <summary>Room beside and below the board's lines, in canvas units.</summary>
    public Vector2 padding = new(20f, 6f);

    /// <summary>The width of a letter as a share of the font size, for telling whether the clock fits beside a line.</summary>
    public float letterWidth = 0.6f;

    private readonly StringBuilder builder = new();
    private readonly List<SceneObject> cars = new();
    private RectTransform? rect;
    private int shownCount = -1;
    private int shownCars = -1;
    private float nextCount;

    protected override void OnCreated() => rect = GetComponent<RectTransform>();

    protected override void OnLateFrame()
    {
        var boardObject = board?.SceneObject;
        var shown = boardObject is not null && boardObject.ActiveInHierarchy;
        SetShown(shown);
        if (!shown || board is null || rect is null || boardObject!.GetComponent<RectTransform>() is not { } boardRect)
        {
            shownCount = -1;
            return;
        }

        // The panel: the board's box, widened, with the header on top.
        var box = boardRect.Rect;
        var top = boardRect.AnchoredPosition.Y + (0.5f * box.Height) + headerHeight;
        var bottom = boardRect.AnchoredPosition.Y - (0.5f * box.Height) - padding.Y;
        rect.SizeDelta = new Vector2(box.Width + (2f * padding.X), top - bottom);
        rect.AnchoredPosition = new Vector2(boardRect.AnchoredPosition.X, (top + bottom) * 0.5f);

        nextCount -= Time.UnscaledDeltaTime;
        var finished = board.finishedPlayers;
        var count = finished?.FinishedPlayersList.Count ?? 0;
        if (count == shownCount && nextCount > 0f)
        {
            return;
        }

        // The cars still in the race change without the list changing (one leaves): counted a few times a second.
        nextCount = 0.25f;
        cars.Clear();
        World.FindAllWithTag(Tags.Player, cars);
        if (count == shownCount && cars.Count == shownCars)
        {
            return;
        }

        shownCount = count;
        shownCars = cars.Count;
        Refresh(boardObject.GetComponent<Text>());
    }

    private void Refresh(Text? lines)
    {
        var finished = board?.finishedPlayers;
        if (finished is null)
        {
            return;
        }

        var names = finished.FinishedPlayersList;
        var times = finished.FinishedPlayerTimesList;
        var mine = Scripts.Get<Players>()?.MyPlayer?.GetComponent<PlayerInfo>()?.PlayerName;
        var place = -1;
        for (var i = 0; i < names.Count; i++)
        {
            if (names[i] == mine)
            {
                place = i;
                break;
            }
        }

        if (titleText is not null)
        {
            titleText.Value = Title;
        }

        if (outcomeText is not null)
        {
            var total = Math.Max(names.Count, cars.Count);
            // A player who only watches has no place of its own: how far the race is instead.
            outcomeText.Value = place < 0 ? names.Count + " of " + total + " finished" : place == 0 ? "You won!" : "You finished " + RaceClock.Ordinal(place + 1) + " of " + total;
        }

        if (ownRow is not null && lines is not null)
        {
            ownRow.SceneObject.SetActive(place >= 0);
            if (place >= 0)
            {
                // Rows count down from the board's top edge, one line height each.
                var boardRect = board!.SceneObject.GetComponent<RectTransform>()!;
                ownRow.SizeDelta = new Vector2(boardRect.SizeDelta.X + padding.X, lines.LineHeight);
                ownRow.AnchoredPosition = new Vector2(0f, -headerHeight - (place * lines.LineHeight));
            }
        }

        if (clockText is not null && lines is not null)
        {
            builder.Clear();
            var width = board!.SceneObject.GetComponent<RectTransform>()!.SizeDelta.X;
            var letter = lines.FontSize * letterWidth;
            for (var i = 0; i < names.Count; i++)
            {
                var clock = i < times.Count ? RaceClock.Format(times[i]) : string.Empty;
                var line = (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture).Length + 2 + (names[i]?.Length ?? 0) + 3 + (i < times.Count ? times[i].ToString("G7", System.Globalization.CultureInfo.InvariantCulture).Length + 1 : 0);
                var fits = ((line + 2 + clock.Length) * letter) <= width;
                builder.Append(fits ? clock : string.Empty).Append('\n');
            }

            clockText.Value = builder.ToString();
        }
    }

    private void SetShown(bool shown)
    {
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i).SceneObject;
            if (child != ownRow?.SceneObject && child.ActiveSelf != shown)
            {
                child.SetActive(shown);
            }
        }

        if (GetComponent<Image>() is { } backdrop && backdrop.Enabled != shown)
        {
            backdrop.Enabled = shown;
        }

        if (!shown && ownRow is not null && ownRow.SceneObject.ActiveSelf)
        {
            ownRow.SceneObject.SetActive(false);
        }
    }
}
