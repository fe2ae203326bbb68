/*
 * Turns a world's canvases into immediate raylib draw calls once a frame. Draw picks the root
 * canvases and gives each a Mapping from its y-up units to y-down pixels; DrawTree then walks the
 * scene objects below, handing each child a box laid out inside its parent's, until DrawImage and
 * DrawText put pixels out. Nothing here sorts by depth, so the order of calls alone decides what
 * covers what. Text layouts, option lines, textures and the last caret offset are kept between
 * frames. Glyph atlases and textures live on the GPU, so Draw needs an open window.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Rendering;
using Blastlap.Platform.Ui;
using Blastlap.Raylib.Rendering;
using Blastlap.Raylib.Ui.Fonts;
using Blastlap.Raylib.Window;
using Raylib_cs;
using Color = Blastlap.Platform.Rendering.Color;
using Image = Blastlap.Platform.Ui.Image;
using Rl = Raylib_cs.Raylib;
using Text = Blastlap.Platform.Ui.Text;

namespace Blastlap.Raylib.Ui;

/// <summary>
/// Draws a world's UI after its 3D scene and feeds the world's <see cref="UiEventSystem"/> from the
/// mouse, the touches and the keyboard. World-space canvases (name labels) are drawn first, at the
/// screen point of their object, a fixed size on screen; then the screen-space canvases in order;
/// then an open dropdown's list above everything. Texts use the game's own type (<see cref="FontLibrary"/>).
/// </summary>
public sealed partial class UiOverlay : IScreenOverlay
{
    private static readonly Color ListBackground = new(0.96f, 0.96f, 0.96f);
    private static readonly Color ListChosen = new(0.75f, 0.85f, 1f);
    private static readonly Color ListBorder = new(0.3f, 0.3f, 0.3f);

    /// <summary>
    /// Keyed weakly by the Text object, so a layout goes away with its text and needs no removal
    /// here.
    /// </summary>
    private readonly ConditionalWeakTable<Text, TextLayout> layouts = new();
    private readonly Dictionary<string, TextLine> optionLines = new();
    private readonly UiTextureCache textures = new();
    private FontLibrary? fonts;
    /// <summary>
    /// This field and the next three are the key under which caretOffset was measured. One entry is
    /// enough, because only the focused field asks for a caret.
    /// </summary>
    private string? caretText;
    private bool caretBold;
    /// <summary>
    /// Starts at -1, which no measured index can equal, so the first request measures.
    /// </summary>
    private int caretIndex = -1;
    private int caretFontSize;
    /// <summary>
    /// In canvas units, before the mapping's scale, so resizing the window does not make it stale.
    /// </summary>
    private float caretOffset;

    public void Draw(World world, int screenWidth, int screenHeight)
    {
        // The drawing helpers use fonts without a null check and rely on this line having run.
        // After Unload, the next Draw builds a new library here.
        fonts ??= new FontLibrary();
        var events = UiEventSystem.Of(world);
        events.ScreenSize = new Vector2(screenWidth, screenHeight);
        var canvases = events.Canvases;
        var camera = Camera.FindMain(world);
        for (var i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            // Nested canvases are left to DrawTree, which reaches them through their root; taking
            // them here too would draw them twice.
            if (canvas.RenderMode == RenderMode.WorldSpace && canvas.IsRoot && camera is not null)
            {
                DrawWorldCanvas(canvas, camera, new Vector2(screenWidth, screenHeight), events);
            }
        }

        for (var i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (canvas.RenderMode == RenderMode.ScreenSpaceOverlay && canvas.IsRoot)
            {
                // With a screen 720 high and a scale of 2, canvas y 0 lands on pixel 720 (the
                // bottom) and y 360 on pixel 0 (the top).
                DrawTree(canvas.SceneObject, canvas.RootRect, new Mapping(0f, screenHeight, canvas.ScaleFactor), events);
            }
        }

        if (events.OpenDropdown is { } open)
        {
            DrawList(open);
        }

        // Comes after all drawing, so that atlases used this frame are stamped before their age is
        // checked.
        fonts.EndFrame();
    }

    /// <summary>Frees the uploaded textures and glyph atlases; call while the window is still open.</summary>
    public void Unload()
    {
        textures.Unload();
        fonts?.Unload();
        fonts = null;
    }

    /// <summary>
    /// Places the canvas so that its pivot falls on the object's screen point. For a point (400,
    /// 300), a pivot (50, 10) and scale 2, the offsets are 300 and 320, and the pivot maps back to
    /// 50·2 + 300 = 400 and 320 − 10·2 = 300.
    /// </summary>
    private void DrawWorldCanvas(Canvas canvas, Camera camera, Vector2 screen, UiEventSystem events)
    {
        var point = camera.WorldToScreenPoint(canvas.Transform.Position, screen);
        if (point.Z <= camera.Near)
        {
            return;
        }

        var root = canvas.RootRect;
        var pivot = root.PointAt(canvas.GetComponent<RectTransform>()?.Pivot ?? new Vector2(0.5f));
        var scale = canvas.WorldPixelsPerUnit;
        var mapping = new Mapping(point.X - (pivot.X * scale), point.Y + (pivot.Y * scale), scale);
        DrawTree(canvas.SceneObject, root, mapping, events);
    }

    /// <summary>
    /// Depth first: an object's own components, then its children in order, so children cover their
    /// parent and later siblings cover earlier ones.
    /// </summary>
    private void DrawTree(SceneObject obj, UiRect box, Mapping mapping, UiEventSystem events)
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Image { IsActiveAndEnabled: true } image:
                    DrawImage(image, obj, box, mapping);
                    break;
                case Text { IsActiveAndEnabled: true } text:
                    DrawText(text, box, mapping, events);
                    break;
            }
        }

        var transform = obj.Transform;
        for (var i = 0; i < transform.ChildCount; i++)
        {
            var child = transform.GetChild(i).SceneObject;
            // Skipping here drops the whole subtree, whereas a disabled component above hides only
            // itself.
            if (!child.ActiveInHierarchy || child.IsDestroyed)
            {
                continue;
            }

            // A child without a RectTransform is only a grouping node: its children are laid out
            // in the box it was given.
            var rect = child.GetComponent<RectTransform>();
            DrawTree(child, rect is null ? box : rect.Layout(box), mapping, events);
        }
    }

    private void DrawImage(Image image, SceneObject obj, UiRect box, Mapping mapping)
    {
        var color = image.Color;
        // Looks on the image's own object only, so a control does not shade images on its
        // children.
        if (obj.GetComponent<Selectable>() is { } control)
        {
            // Held and unusable controls look it.
            var shade = !control.Interactable ? 0.6f : control.IsPressed ? 0.8f : 1f;
            color = new Color(color.R * shade, color.G * shade, color.B * shade, color.A);
        }

        color = color.WithAlpha(image.DrawnAlpha);
        if (color.AlphaByte == 0)
        {
            return;
        }

        var dest = mapping.ToScreen(box);
        if (image.Texture is { } texture)
        {
            var gpu = textures.Get(texture);
            Rl.DrawTexturePro(gpu, new Rectangle(0f, 0f, gpu.Width, gpu.Height), dest, Vector2.Zero, 0f, color.ToRaylib());
        }
        else
        {
            Rl.DrawRectangleRec(dest, color.ToRaylib());
        }
    }

    private void DrawText(Text text, UiRect box, Mapping mapping, UiEventSystem events)
    {
        var face = fonts!.Face(text.Bold);
        var layout = layouts.GetOrCreateValue(text);
        // Must run before Lines is read. Lines are measured in canvas units and scaled to pixels
        // below.
        layout.Update(text, box.Width, face);
        var color = text.Color.WithAlpha(text.DrawnAlpha);
        var owner = text.SceneObject.GetComponentInParent<InputField>();
        // Only the field's own TextComponent is clipped and scrolled; another text under the same
        // field draws as an ordinary one.
        var inField = owner is not null && ReferenceEquals(owner.TextComponent, text);
        var field = inField && ReferenceEquals(events.Focused, owner) ? owner : null;
        // A focused field goes on even with invisible text, because its caret still has to show.
        if (color.AlphaByte == 0 && field is null)
        {
            return;
        }

        var size = text.FontSize * mapping.Scale;
        var lineHeight = text.LineHeight * mapping.Scale;
        var dest = mapping.ToScreen(box);
        var lines = layout.Lines;
        var total = lines.Count * lineHeight;
        var top = text.VerticalAlignment switch
        {
            VerticalAlignment.Top => dest.Y,
            VerticalAlignment.Bottom => dest.Y + dest.Height - total,
            _ => dest.Y + ((dest.Height - total) * 0.5f),
        };

        // A field's text stays inside the field; while editing, it scrolls to keep the caret in view.
        var caretWidth = MathF.Max(1f, mapping.Scale);
        var caretX = field is null ? 0f : CaretOffset(field, text) * mapping.Scale;
        // With a caret at 250, 2 wide, in a box of 200, the text shifts left by 52 and the caret
        // ends exactly at the right edge; a caret at 150 gives no shift.
        var scroll = MathF.Max(0f, caretX + caretWidth - dest.Width);
        if (inField)
        {
            // Clipping stays on until EndScissorMode below, so a return added between the two
            // would clip whatever is drawn next.
            Rl.BeginScissorMode((int)MathF.Floor(dest.X), (int)MathF.Floor(dest.Y), (int)MathF.Ceiling(dest.Width), (int)MathF.Ceiling(dest.Height));
        }

        var tint = color.ToRaylib();
        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            var x = FieldLineLeft(text.HorizontalAlignment, dest, line.Width * mapping.Scale, inField) - scroll;
            // FontFace.Draw rounds only x, so y has to be a whole pixel already for letters to
            // stay crisp.
            var position = new Vector2(MathF.Round(x), MathF.Round(top + (i * lineHeight)));
            face.Draw(line.Codepoints, position, size, tint);
        }

        // Half a second on, half a second off: 0.3 s gives 0 (shown), 0.7 s gives 1 (hidden), 1.2
        // s gives 2 (shown).
        if (field is not null && ((int)(Rl.GetTime() * 2.0) & 1) == 0)
        {
            var first = lines.Count > 0 ? lines[0].Width * mapping.Scale : 0f;
            var x = FieldLineLeft(text.HorizontalAlignment, dest, first, inField) - scroll + caretX;
            // Full alpha, so the caret stays visible when the text itself is faded out.
            var caretColor = text.Color.WithAlpha(1f).ToRaylib();
            Rl.DrawRectangleRec(new Rectangle(MathF.Round(x), MathF.Round(top), caretWidth, size), caretColor);
        }

        if (inField)
        {
            Rl.EndScissorMode();
        }
    }

    private void DrawList(Dropdown dropdown)
    {
        var canvas = dropdown.SceneObject.GetComponentInParent<Canvas>();
        if (canvas is null || canvas.RenderMode != RenderMode.ScreenSpaceOverlay)
        {
            return;
        }

        var mapping = new Mapping(0f, canvas.ScreenSize.Y, canvas.ScaleFactor);
        var fontSize = dropdown.CaptionText?.FontSize ?? 14;
        var textColor = (dropdown.CaptionText?.Color ?? Color.Black).WithAlpha(1f).ToRaylib();
        var size = fontSize * mapping.Scale;
        for (var i = 0; i < dropdown.Options.Count; i++)
        {
            var row = mapping.ToScreen(dropdown.ItemRect(i));
            Rl.DrawRectangleRec(row, (i == dropdown.Value ? ListChosen : ListBackground).ToRaylib());
            Rl.DrawRectangleLinesEx(row, 1f, ListBorder.ToRaylib());
            var line = OptionLine(dropdown.Options[i]);
            var position = new Vector2(MathF.Round(row.X + (8f * mapping.Scale)), MathF.Round(row.Y + ((row.Height - size) * 0.5f)));
            fonts!.Regular.Draw(line.Codepoints, position, size, textColor);
        }
    }

    /// <summary>
    /// The size of 1 affects only the line's Width, which DrawList does not read; it passes the
    /// real pixel size when drawing.
    /// </summary>
    private TextLine OptionLine(string option)
    {
        if (!optionLines.TryGetValue(option, out var line))
        {
            line = new TextLine(fonts!.Regular, option, 1f);
            optionLines[option] = line;
        }

        return line;
    }

    /// <summary>The width of the field's text before the caret, measured again only when text or caret moved.</summary>
    private float CaretOffset(InputField field, Text text)
    {
        var value = field.Text;
        // Keeps the slice below in range when the caret position lies beyond the end of the text.
        var index = Math.Min(field.CaretPosition, value.Length);
        var fontSize = text.FontSize;
        // Strings are immutable, so the same reference means the same characters; an equal text in
        // another instance merely costs one more measurement.
        if (!ReferenceEquals(value, caretText) || index != caretIndex || fontSize != caretFontSize || text.Bold != caretBold)
        {
            caretText = value;
            caretIndex = index;
            caretFontSize = fontSize;
            caretBold = text.Bold;
            var face = fonts!.Face(text.Bold);
            caretOffset = index == 0 ? 0f : face.Measure(face.Shape(value[..index]), fontSize);
        }

        return caretOffset;
    }

    /// <summary>
    /// For a box at 10, 200 wide, and a line of 60, left gives 10, right 150 and centre 80. A line
    /// wider than the box starts left of it unless left-aligned, which FieldLineLeft prevents for
    /// fields.
    /// </summary>
    private static float LineLeft(HorizontalAlignment alignment, Rectangle dest, float width) => alignment switch
    {
        HorizontalAlignment.Left => dest.X,
        HorizontalAlignment.Right => dest.X + dest.Width - width,
        _ => dest.X + ((dest.Width - width) * 0.5f),
    };

    /// <summary>A line too long for its field starts at the field's left edge whatever the alignment, so its beginning shows.</summary>
    private static float FieldLineLeft(HorizontalAlignment alignment, Rectangle dest, float width, bool inField) =>
        inField && width > dest.Width ? dest.X : LineLeft(alignment, dest, width);

}
