using Rl = Raylib_cs.Raylib;

namespace Blastlap.App.Tests.Scenes;

/// <summary>The start menu as the app draws it: the show car below the buttons is the stored car model, on its wheels.</summary>
public sealed class ShowCarWindowTests : IDisposable
{
    // The show car turns on the floor below the menu's last button, in the middle of a 1280 x 720 window.
    // The band starts below the red Quit button and stops above the red stripe at the bottom, so only
    // the car's paint counts, wherever the menu is in its slide when the picture is taken.
    private const int Left = 480;
    private const int Right = 800;
    private const int Top = 590;
    private const int Bottom = 705;

    private readonly TempConfigHome home = new();

    public void Dispose() => home.Dispose();

    [WindowFact]
    public void The_menu_shows_the_chosen_car_model_standing_on_its_wheels()
    {
        var racer = Shoot("racer", 0);
        var van = Shoot("van", 1);

        // The show car is painted red; the van's box stands far taller than the low racer, whichever way it has turned.
        Assert.True(racer.PaintRows >= 12, $"the racer shows {racer.PaintRows} rows of paint");
        Assert.True(van.PaintRows >= racer.PaintRows + 10, $"the van ({van.PaintRows} rows of paint) is not taller than the racer ({racer.PaintRows})");

        // Black tyres under both (the floor and the sky around them are grey and blue).
        Assert.True(racer.TyrePixels > 60, $"the racer shows {racer.TyrePixels} tyre pixels");
        Assert.True(van.TyrePixels > 60, $"the van shows {van.TyrePixels} tyre pixels");
    }

    private (int PaintRows, int TyrePixels) Shoot(string name, int car)
    {
        var path = Path.Combine(home.Path, name + ".png");
        var (code, _, error) = AppProcess.Run(home.Path, "--profile", name, "--car", car.ToString(System.Globalization.CultureInfo.InvariantCulture), "--mute", "--frames", "40", "--screenshot", path, "--screenshot-frame", "40");
        Assert.True(code == 0, $"exit code {code}, standard error:\n{error}");

        var image = Rl.LoadImage(path);
        try
        {
            Assert.True(image.Width == 1280 && image.Height == 720, $"the window was {image.Width} x {image.Height}");
            var rows = 0;
            var tyres = 0;
            for (var y = Top; y < Bottom; y++)
            {
                var painted = false;
                for (var x = Left; x < Right; x++)
                {
                    var c = Rl.GetImageColor(image, x, y);
                    painted |= c.R > 110 && c.R > c.G * 2.5 && c.R > c.B * 2.5;
                    tyres += c.R < 32 && c.G < 32 && c.B < 36 ? 1 : 0;
                }

                rows += painted ? 1 : 0;
            }

            return (rows, tyres);
        }
        finally
        {
            Rl.UnloadImage(image);
        }
    }
}
