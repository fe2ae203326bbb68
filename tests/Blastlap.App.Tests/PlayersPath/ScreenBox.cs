namespace Blastlap.App.Tests.PlayersPath;

/// <summary>A rectangle in screen pixels, y down from the top-left corner.</summary>
internal readonly record struct ScreenBox(int Left, int Top, int Width, int Height)
{
    public int Right => Left + Width;

    public int Bottom => Top + Height;

    public (int X, int Y) Centre => (Left + (Width / 2), Top + (Height / 2));

    public ScreenBox Offset(int x, int y) => this with { Left = Left + x, Top = Top + y };

    public override string ToString() => $"{Width}x{Height} at ({Left}, {Top})";
}
