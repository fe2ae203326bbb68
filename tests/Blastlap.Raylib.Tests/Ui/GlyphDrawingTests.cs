/*
 * Draws a row of single characters in a hidden window, saves the picture and compares the cells
 * with each other, so no reference image is needed. Draw builds the world, runs it and loads the
 * PNG; Ink cuts one cell out as a grid of flags; Differ counts where two grids disagree. The
 * expected glyphs "e", "?" and "□" are drawn in the same run as the characters under test.
 */
using System.Numerics;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Ui;
using Blastlap.Raylib.Window;
using Color = Blastlap.Platform.Rendering.Color;

namespace Blastlap.Raylib.Tests.Ui;

/// <summary>Letters as the real renderer draws them: each text in its own cell, white on black, compared by their inked pixels.</summary>
[Collection(WindowCollection.Name)]
public sealed class GlyphDrawingTests : IDisposable
{
    /// <summary>
    /// Side of a square cell, used both to place the texts and to read them back, so the two stay
    /// in step.
    /// </summary>
    private const int Cell = 120;
    /// <summary>
    /// The index is the cell's place from the left, and lookups use IndexOf, so each entry must be
    /// different. "漢" is the character the font lacks.
    /// </summary>
    private static readonly string[] Cells = ["ë", "e", "?", "★", "漢", "□", "Ж", "Ω"];

    /// <summary>
    /// With the variable set, the picture goes to that folder and stays there; otherwise a new GUID
    /// keeps runs from sharing a folder.
    /// </summary>
    private readonly string folder = Environment.GetEnvironmentVariable("BLASTLAP_KEEP_SHOTS") ?? Path.Combine(Path.GetTempPath(), "blastlap-glyphs-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The folder may not exist if drawing failed early, and Delete would then throw and add a
        // second error.
        if (Environment.GetEnvironmentVariable("BLASTLAP_KEEP_SHOTS") is null && Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [WindowFact]
    public void Accented_letters_and_symbols_draw_as_themselves_and_a_missing_one_as_a_box_not_a_question_mark()
    {
        var shot = Draw();
        var ink = Cells.Select(c => Ink(shot, Array.IndexOf(Cells, c))).ToArray();
        bool[] Of(string c) => ink[Array.IndexOf(Cells, c)];

        // Comes first because blank cells would confuse the comparisons: two empty ones differ by
        // 0 and would pass as the same glyph. The limit is 40 of 14,400 pixels.
        Assert.All(Cells, c => Assert.True(Of(c).Count(x => x) > 40, $"\"{c}\" drew nothing"));

        // The diaeresis: ë has ink above where e has none, so it is not drawn as a plain e.
        Assert.True(Differ(Of("ë"), Of("e")) > 30, "ë drew as e");
        Assert.True(Differ(Of("ë"), Of("?")) > 100, "ë drew as ?");
        Assert.True(Differ(Of("★"), Of("?")) > 100, "★ drew as ?");
        Assert.True(Differ(Of("Ж"), Of("?")) > 100, "Ж drew as ?");
        Assert.True(Differ(Of("Ω"), Of("?")) > 100, "Ω drew as ?");

        // A character the font lacks is the box, exactly as the box itself draws.
        Assert.True(Differ(Of("漢"), Of("?")) > 100, "a missing glyph drew as ?");
        // Allows a few stray pixels between two cells, far below the 100 that tells different
        // glyphs apart.
        Assert.True(Differ(Of("漢"), Of("□")) < 10, "a missing glyph did not draw as the box");
    }

    private Screenshot Draw()
    {
        var world = new World(new ManualClock(1f / 60f)) { RethrowExceptions = true };
        using (world.Enter())
        {
            var canvas = new SceneObject(world, "Canvas");
            canvas.AddComponent<RectTransform>();
            canvas.AddComponent<Canvas>();
            var backdrop = new SceneObject(world, "Backdrop", canvas.Transform);
            backdrop.AddComponent<RectTransform>().Stretch();
            backdrop.AddComponent<Image>().Color = Color.Black;
            for (var i = 0; i < Cells.Length; i++)
            {
                var cell = new SceneObject(world, "Cell", canvas.Transform);
                // Cells stand side by side from the left edge: index 3 is moved 3 * 120 = 360
                // across.
                cell.AddComponent<RectTransform>().Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(Cell, Cell), new Vector2(i * Cell, 0f));
                var text = cell.AddComponent<Text>();
                text.Value = Cells[i];
                text.FontSize = 90;
                text.Color = Color.White;
                text.HorizontalAlignment = HorizontalAlignment.Center;
                text.VerticalAlignment = VerticalAlignment.Middle;
            }
        }

        var path = Path.Combine(folder, "glyphs.png");
        // The window is exactly the row, 8 * 120 = 960 by 120. The picture is taken on frame 3,
        // which is also the frame limit, so raising ScreenshotFrame means raising FrameLimit too.
        GameWindow.Run(world, new WindowOptions { Width = Cell * Cells.Length, Height = Cell, Hidden = true, TargetFps = 0, FrameLimit = 3, ScreenshotPath = path, ScreenshotFrame = 3 });
        return Screenshot.Load(path);
    }

    private static bool[] Ink(Screenshot shot, int cell)
    {
        var ink = new bool[Cell * Cell];
        for (var y = 0; y < Cell; y++)
        {
            for (var x = 0; x < Cell; x++)
            {
                // White on black makes the channels equal, so red alone is enough, and a smoothed
                // edge counts once it is over half bright. For cell 2, x = 5 reads column 245.
                ink[(y * Cell) + x] = shot[(cell * Cell) + x, y].R > 128;
            }
        }

        return ink;
    }

    /// <summary>
    /// Zip stops at the shorter list, but both come from Ink and have the same length.
    /// </summary>
    private static int Differ(bool[] a, bool[] b) => a.Zip(b).Count(p => p.First != p.Second);
}
