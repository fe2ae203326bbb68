using System.Numerics;
using Blastlap.Game.Content;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Rendering;
using Blastlap.Platform.Ui;

namespace Blastlap.Game.Race;

/// <summary>
/// Lays the racing cars' markers and name labels out on the screen every frame. Each car gets a ring
/// in its colour that never draws smaller than <see cref="minMarkerPixels"/>, so a far car stays in
/// sight; each label sits above its own ring, and where that place is taken by another label or ring
/// or by the race's texts and buttons it moves up (or, at the top of the screen, down) until it is
/// free, with a thin line back to its car.
/// </summary>
public sealed class NameLabelLayout : Component
{
    public const string MarkerName = "Marker";
    public const string LeaderName = "Leader";

    /// <summary>The smallest ring on the screen, in pixels across.</summary>
    public float minMarkerPixels = 28f;

    /// <summary>The ring around a near car, as a share of the car's length on the screen.</summary>
    public float markerAroundCar = 1.15f;

    /// <summary>The length of a car, in world units, that the ring goes around.</summary>
    public float carLength = 3.2f;

    /// <summary>Pixels between a label and what it keeps clear of.</summary>
    public float gap = 3f;

    /// <summary>The width of a letter as a share of the font size: a little more than most letters, so the box holds the name.</summary>
    public float letterWidth = 0.62f;

    private readonly List<Entry> entries = new();
    private readonly List<UiRect> labelBoxes = new();
    private readonly List<UiRect> markerBoxes = new();
    private readonly List<UiRect> screenBoxes = new();

    /// <summary>Where the labels were laid out last, in screen pixels (y down), one per racing car with a shown label.</summary>
    public IReadOnlyList<UiRect> LabelBoxes => labelBoxes;

    /// <summary>Where the markers were laid out last, in screen pixels (y down), one per racing car.</summary>
    public IReadOnlyList<UiRect> MarkerBoxes => markerBoxes;

    protected override void OnLateFrame() => Layout();

    /// <summary>Lays out every racing car's marker and label for the screen and camera as they are now.</summary>
    public void Layout()
    {
        entries.Clear();
        labelBoxes.Clear();
        markerBoxes.Clear();
        var camera = Camera.FindMain(World);
        var players = Scripts.Get<Players>();
        if (camera is null || players is null)
        {
            return;
        }

        var screen = UiEventSystem.Of(World).ScreenSize;
        CollectScreenBoxes();
        var right = camera.Transform.Right;
        foreach (var car in players.PlayersList)
        {
            var label = car.Transform.Find(ChildNames.NameLabelPath)?.SceneObject;
            var canvas = car.Transform.Find(ChildNames.NameDisplayCanvas)?.SceneObject.GetComponent<Canvas>();
            if (label is null || canvas is null || !label.ActiveInHierarchy || car.GetComponent<PlayerInfo>() is not { Finished: false } info)
            {
                continue;
            }

            var centre = camera.WorldToScreenPoint(car.Transform.Position, screen);
            var anchor = camera.WorldToScreenPoint(canvas.Transform.Position, screen);
            if (centre.Z <= camera.Near || anchor.Z <= camera.Near)
            {
                continue;
            }

            var end = camera.WorldToScreenPoint(car.Transform.Position + (right * carLength), screen);
            var across = MathF.Max(minMarkerPixels, Vector2.Distance(new Vector2(centre.X, centre.Y), new Vector2(end.X, end.Y)) * markerAroundCar);
            var marker = new UiRect(centre.X - (across * 0.5f), centre.Y - (across * 0.5f), across, across);
            markerBoxes.Add(marker);

            var text = label.GetComponent<Text>();
            var scale = canvas.WorldPixelsPerUnit > 0f ? canvas.WorldPixelsPerUnit : 1f;
            var fontSize = (text?.FontSize ?? 20) * scale;
            var width = MathF.Max(2f, ((text?.Chars.Length ?? 0) * fontSize * letterWidth) + (fontSize * 0.6f));
            var height = (text?.LineHeight ?? 20f) * scale;
            entries.Add(new Entry(info, label, new Vector2(anchor.X, anchor.Y), scale, marker, new Vector2(width, height), text is { Value.Length: > 0 }));
        }

        // From the bottom of the screen up, so labels pushed upwards make room in one sweep.
        entries.Sort(static (a, b) => b.Marker.Y.CompareTo(a.Marker.Y));
        for (var i = 0; i < entries.Count; i++)
        {
            var entry = entries[i];
            var box = entry.Shown ? Place(entry.Marker, entry.Size, screen) : new UiRect(entry.Marker.Center.X, entry.Marker.Y, 0f, 0f);
            if (entry.Shown)
            {
                labelBoxes.Add(box);
            }

            Apply(entry, box);
        }
    }

    /// <summary>The nearest free place above the ring or, when that is further off (or off the top), below it.</summary>
    private UiRect Place(UiRect marker, Vector2 size, Vector2 screen)
    {
        var x = Math.Clamp(marker.Center.X - (size.X * 0.5f), 0f, MathF.Max(0f, screen.X - size.X));
        var limit = 4 * (labelBoxes.Count + markerBoxes.Count + screenBoxes.Count + 1);
        var above = new UiRect(x, marker.Y - gap - size.Y, size.X, size.Y);
        for (var step = 0; step < limit && Blocker(above) is { } blocker; step++)
        {
            above = above with { Y = blocker.Y - gap - size.Y };
        }

        var up = marker.Y - gap - above.YMax;
        if (above.Y >= 0f && up <= size.Y)
        {
            return above;
        }

        var below = new UiRect(x, marker.YMax + gap, size.X, size.Y);
        for (var step = 0; step < limit && Blocker(below) is { } blocker; step++)
        {
            below = below with { Y = blocker.YMax + gap };
        }

        var down = below.Y - marker.YMax - gap;
        var belowFits = below.YMax <= screen.Y && Blocker(below) is null;
        var aboveFits = above.Y >= 0f && Blocker(above) is null;
        return aboveFits && (!belowFits || up <= down) ? above : belowFits ? below : aboveFits ? above : below;
    }

    private UiRect? Blocker(UiRect box)
    {
        foreach (var other in labelBoxes)
        {
            if (Overlap(box, other))
            {
                return other;
            }
        }

        foreach (var other in markerBoxes)
        {
            if (Overlap(box, other))
            {
                return other;
            }
        }

        foreach (var other in screenBoxes)
        {
            if (Overlap(box, other))
            {
                return other;
            }
        }

        return null;
    }

    /// <summary>The race's texts and buttons on the screen, which labels keep clear of too.</summary>
    private void CollectScreenBoxes()
    {
        screenBoxes.Clear();
        CollectUnder(World.FindWithTag(Tags.OverlayCanvas)?.Transform, null);
        CollectUnder(World.FindWithTag(Tags.InteractableOverlayCanvas)?.Transform, null);
        CollectUnder(World.FindWithTag(Tags.CountdownCanvas)?.Transform, null);
    }

    private void CollectUnder(Transform? parent, Canvas? canvas)
    {
        if (parent is null || !parent.SceneObject.ActiveInHierarchy)
        {
            return;
        }

        canvas = parent.SceneObject.GetComponent<Canvas>() ?? canvas;
        for (var i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i).SceneObject;
            if (!child.ActiveInHierarchy || child.IsDestroyed)
            {
                continue;
            }

            var rect = child.GetComponent<RectTransform>();
            if (canvas is not null && rect is not null && Draws(child))
            {
                var box = rect.CanvasRect;
                var topLeft = canvas.CanvasToScreen(new Vector2(box.X, box.YMax));
                var bottomRight = canvas.CanvasToScreen(new Vector2(box.XMax, box.Y));
                screenBoxes.Add(UiRect.FromMinMax(topLeft, bottomRight));
                continue;
            }

            CollectUnder(child.Transform, canvas);
        }
    }

    private static bool Draws(SceneObject obj)
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (component is Image { IsActiveAndEnabled: true } image && image.DrawnAlpha > 0f)
            {
                return true;
            }

            if (component is Text { IsActiveAndEnabled: true } text && text.DrawnAlpha > 0f && text.Chars.Length > 0)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Moves the label, its ring and its leader line to their screen places, in the label canvas's units.</summary>
    private static void Apply(Entry entry, UiRect box)
    {
        var rect = entry.Label.GetComponent<RectTransform>();
        if (rect is null)
        {
            return;
        }

        var scale = entry.Scale;
        var centre = box.Center;
        rect.AnchoredPosition = new Vector2((centre.X - entry.Anchor.X) / scale, (entry.Anchor.Y - centre.Y) / scale);
        rect.SizeDelta = new Vector2(box.Width, box.Height) / scale;

        if (entry.Label.Transform.Find(MarkerName)?.SceneObject.GetComponent<RectTransform>() is { } marker)
        {
            var m = entry.Marker.Center;
            marker.AnchoredPosition = new Vector2((m.X - centre.X) / scale, (centre.Y - m.Y) / scale);
            marker.SizeDelta = new Vector2(entry.Marker.Width, entry.Marker.Height) / scale;
            if (marker.SceneObject.GetComponent<Image>() is { } ring)
            {
                ring.Color = MarkerColor(entry.Info.playerColor);
            }
        }

        if (entry.Label.Transform.Find(LeaderName)?.SceneObject is { } leader && leader.GetComponent<RectTransform>() is { } line)
        {
            // From the ring's edge to the label's nearer edge, when the label has moved off its own place.
            var above = box.YMax <= entry.Marker.Y;
            var from = above ? entry.Marker.Y : entry.Marker.YMax;
            var to = above ? box.YMax : box.Y;
            var length = MathF.Abs(from - to);
            var shown = entry.Shown && length > (2f * 3f) + 1f;
            if (leader.ActiveSelf != shown)
            {
                leader.SetActive(shown);
            }

            if (shown)
            {
                var x = Math.Clamp(entry.Marker.Center.X, box.X + 2f, box.XMax - 2f);
                line.AnchoredPosition = new Vector2((x - centre.X) / scale, (centre.Y - ((from + to) * 0.5f)) / scale);
                line.SizeDelta = new Vector2(2f, length) / scale;
            }
        }
    }

    /// <summary>The ring's colour for a car colour: the same four colours as the cars' paint.</summary>
    public static Color MarkerColor(PlayerColor color)
    {
        var palette = Texture.CarPalette;
        var index = color switch
        {
            PlayerColor.Red => 0,
            PlayerColor.Blue => 1,
            PlayerColor.Green => 2,
            PlayerColor.Yellow => 3,
            _ => 1,
        };
        return palette[index];
    }

    private static bool Overlap(UiRect a, UiRect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    private readonly record struct Entry(PlayerInfo Info, SceneObject Label, Vector2 Anchor, float Scale, UiRect Marker, Vector2 Size, bool Shown);
}
