using System.Globalization;
using System.Numerics;
using System.Text;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Ui;

namespace Blastlap.Game.Race;

/// <summary>The winners board: slides up from below the screen and lists every finished player with their time.</summary>
public sealed class WinnersText : Component
{
    public FinishedPlayers? finishedPlayers;
    public float lerpRate = 0.1f;
    public Vector2 targetAnchoredPosition;

    private readonly StringBuilder builder = new();
    private RectTransform? rect;
    private Text? text;
    private int shownCount = -1;
    private float fullHeight;
    private float boardTop;

    protected override void OnCreated()
    {
        rect = GetComponent<RectTransform>();
        text = GetComponent<Text>();
    }

    protected override void OnEnabled()
    {
        shownCount = -1;
        StartRoutine(Refresh());
    }

    protected override void OnFirstFrame()
    {
        if (rect is null)
        {
            return;
        }

        targetAnchoredPosition = rect.AnchoredPosition;
        fullHeight = rect.SizeDelta.Y;
        boardTop = targetAnchoredPosition.Y + (0.5f * fullHeight);

        // Rebuilt (and fitted) on the next refresh, now that the full height is known.
        shownCount = -1;
        var parent = Transform.Parent?.SceneObject;
        var scaler = parent?.GetComponent<CanvasScaler>();
        if (scaler is null || scaler.ScreenMatchMode != ScreenMatchMode.Expand)
        {
            Log.Warning("Warning: this script assumes the canvas' screen match mode has been set to \"Expand\", untested on any other mode");
        }

        var parentHeight = parent?.GetComponent<RectTransform>()?.Rect.Height ?? 0f;
        var y = (-0.5f * rect.Rect.Height) - (0.5f * (rect.AnchorMin.Y + rect.AnchorMax.Y) * parentHeight);
        rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, y);
    }

    protected override void OnPhysicsStep()
    {
        if (rect is null)
        {
            return;
        }

        var t = Math.Clamp(lerpRate, 0f, 1f);
        rect.AnchoredPosition += (targetAnchoredPosition - rect.AnchoredPosition) * t;
    }

    /// <summary>
    /// The board, and so its backdrop, is as tall as its lines (at most its full height): a short board
    /// leaves the track below it in view. Its top edge stays where it was.
    /// </summary>
    private void FitToLines(int lines)
    {
        if (rect is null || text is null || fullHeight <= 0f)
        {
            return;
        }

        var height = Math.Min(fullHeight, (Math.Max(1, lines) + 0.5f) * text.LineHeight);
        rect.SizeDelta = new Vector2(rect.SizeDelta.X, height);
        targetAnchoredPosition = new Vector2(targetAnchoredPosition.X, boardTop - (0.5f * height));
    }

    /// <summary>Rebuilds the board whenever the lists have grown; they only ever grow during a race.</summary>
    private IEnumerator<Wait> Refresh()
    {
        while (true)
        {
            if (finishedPlayers is not null && text is not null)
            {
                var names = finishedPlayers.FinishedPlayersList;
                var times = finishedPlayers.FinishedPlayerTimesList;
                var count = Math.Min(names.Count, times.Count);
                if (count != shownCount)
                {
                    shownCount = count;
                    builder.Clear();
                    for (var i = 0; i < names.Count; i++)
                    {
                        var time = i < times.Count ? times[i].ToString("G7", CultureInfo.InvariantCulture) : string.Empty;
                        builder.Append(i + 1).Append(": ").Append(names[i]).Append(" : ").Append(time).Append("s\n");
                    }

                    text.Value = builder.ToString();
                    FitToLines(names.Count);
                }
            }

            yield return Wait.NextFrame;
        }
    }
}
