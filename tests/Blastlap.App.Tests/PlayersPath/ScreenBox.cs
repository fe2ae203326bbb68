namespace Blastlap.App.Tests.PlayersPath;

/// <summary>A rectangle in screen pixels, y down from the top-left corner.</summary>
internal readonly record struct ScreenBox(int Left, int Top, int Width, int Height)
{
    public int Right => Left + Width;

    public int Bottom => Top + Height;

    public (int X, int Y) Centre => (Left + (Width / 2), Top + (Height / 2));

    /// <summary>A point at fractions of the width and height, for looking at a control's face beside its caption.</summary>
    public (int X, int Y) At(float x, float y) => (Left + (int)(Width * x), Top + (int)(Height * y));

    public ScreenBox Offset(int x, int y) => this with { Left = Left + x, Top = Top + y };

    public override string ToString() => $"{Width}x{Height} at ({Left}, {Top})";
}
