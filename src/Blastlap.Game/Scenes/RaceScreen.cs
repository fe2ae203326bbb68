using System.Numerics;
using Blastlap.Platform.Rendering;

namespace Blastlap.Game.Scenes;

/// <summary>
/// Where the race's screen elements sit, in canvas units of the 1280×720 reference. The expanding
/// scaler never makes a canvas smaller than that, so what is clear of each other there stays clear at
/// every window shape. The top band holds the lap text, the countdown, Exit and Pause side by side,
/// with the winners board under it; the steering buttons sit in the bottom corners with the bomb
/// button above the right one, and the pause banner between them at the bottom. The camera keeps
/// the cars inside <see cref="CarsArea"/>, clear of the edge bands and the side columns.
/// </summary>
internal static class RaceScreen
{
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 TopCentre = new(0.5f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);
    public static readonly Vector2 BottomLeft = new(0f, 0f);
    public static readonly Vector2 BottomCentre = new(0.5f, 0f);
    public static readonly Vector2 BottomRight = new(1f, 0f);

    /// <summary>Behind the texts that lie on the track, so white letters read over the white and red kerb too.</summary>
    public static readonly Color Backdrop = new(0.05f, 0.05f, 0.1f, 0.7f);

    public static readonly Vector2 LapsSize = new(240f, 70f);
    public static readonly Vector2 LapsPosition = new(150f, -65f);

    public static readonly Vector2 CountdownSize = new(400f, 190f);
    public static readonly Vector2 CountdownPosition = new(0f, -125f);

    public static readonly Vector2 PauseSize = new(90f, 90f);
    public static readonly Vector2 PausePosition = new(-70f, -70f);

    public static readonly Vector2 ExitSize = new(220f, 80f);
    public static readonly Vector2 ExitPosition = new(-245f, -70f);

    /// <summary>Between the steering buttons, 20 units clear of each.</summary>
    public static readonly Vector2 BannerSize = new(740f, 70f);
    public static readonly Vector2 BannerPosition = new(0f, 65f);

    /// <summary>Eight lines of 34-unit letters with room to spare, under the top band and above the banner.</summary>
    public static readonly Vector2 BoardSize = new(760f, 360f);
    public static readonly Vector2 BoardPosition = new(0f, -305f);

    public static readonly Vector2 SteerSize = new(220f, 220f);
    public static readonly Vector2 LeftPosition = new(140f, 140f);
    public static readonly Vector2 RightPosition = new(-140f, 140f);

    public static readonly Vector2 BombSize = new(200f, 120f);
    public static readonly Vector2 BombPosition = new(-140f, 330f);

    /// <summary>
    /// The share of the view the cars may fill: the side columns of the buttons (250 of at least
    /// 1280 units each side) and the top and bottom bands (120 of at least 720 units) stay clear.
    /// </summary>
    public static readonly Vector2 CarsArea = new(1f - (2f * 250f / 1280f), 1f - (2f * 120f / 720f));
}
