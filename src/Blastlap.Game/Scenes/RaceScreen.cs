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

    /// <summary>Under the lap text in the left column, clear of the left steering button: place, race time, last lap.</summary>
    public static readonly Vector2 PlaceSize = new(240f, 64f);
    public static readonly Vector2 PlacePosition = new(150f, -142f);
    public static readonly Vector2 TimeSize = new(240f, 46f);
    public static readonly Vector2 TimePosition = new(150f, -207f);
    public static readonly Vector2 LastLapSize = new(240f, 46f);
    public static readonly Vector2 LastLapPosition = new(150f, -259f);

    /// <summary>"GO!" and "Final lap": where the countdown stood, over the top of the track.</summary>
    public static readonly Vector2 NoticeSize = new(420f, 150f);
    public static readonly Vector2 NoticePosition = new(0f, -125f);

    /// <summary>The digits sit on a dark square of their own, so they read over sky, trees and kerbs alike.</summary>
    public static readonly Color CountdownBackdrop = new(0.05f, 0.05f, 0.1f, 0.8f);

    public static readonly Vector2 CountdownSize = new(300f, 190f);
    public static readonly Vector2 CountdownPosition = new(0f, -125f);

    public static readonly Vector2 PauseSize = new(90f, 90f);
    public static readonly Vector2 PausePosition = new(-70f, -70f);

    public static readonly Vector2 ExitSize = new(220f, 80f);
    public static readonly Vector2 ExitPosition = new(-245f, -70f);

    /// <summary>Between the steering buttons, 20 units clear of each.</summary>
    public static readonly Vector2 BannerSize = new(740f, 70f);
    public static readonly Vector2 BannerPosition = new(0f, 65f);

    /// <summary>
    /// Eight lines of 30-unit letters, under the board's title and outcome (its panel's top clears
    /// Exit), above the row of Race again and Leave.
    /// </summary>
    public static readonly Vector2 BoardSize = new(700f, 300f);
    public static readonly Vector2 BoardPosition = new(0f, -365f);
    public const int BoardFontSize = 30;
    public const float BoardHeader = 95f;

    /// <summary>The way on after the race, in a row above the banner: racetrack, Race again and Leave; a client's wait in place of the first two.</summary>
    public static readonly Vector2 RacetrackChoiceSize = new(240f, 56f);
    public static readonly Vector2 RacetrackChoicePosition = new(-280f, 165f);
    public static readonly Vector2 RaceAgainSize = new(240f, 64f);
    public static readonly Vector2 RaceAgainPosition = new(0f, 165f);
    public static readonly Vector2 LeaveSize = new(200f, 64f);
    public static readonly Vector2 LeavePosition = new(250f, 165f);
    public static readonly Vector2 WaitingSize = new(500f, 64f);
    public static readonly Vector2 WaitingPosition = new(-130f, 165f);

    /// <summary>A watching player's Leave, in the pause button's corner (a watcher has no pause), clear of the right edge.</summary>
    public static readonly Vector2 StopWatchingSize = new(220f, 80f);
    public static readonly Vector2 StopWatchingPosition = new(-135f, -70f);

    /// <summary>
    /// Who watches, one line each, in the right column under the pause button and over the bomb button,
    /// 20 units clear of the board's panel; its height follows the lines.
    /// </summary>
    public static readonly Vector2 WatchersSize = new(230f, 40f);
    public static readonly Vector2 WatchersPosition = new(-135f, -145f);
    public const int WatchersFontSize = 22;

    public static readonly Vector2 SteerSize = new(220f, 220f);
    public static readonly Vector2 LeftPosition = new(140f, 140f);
    public static readonly Vector2 RightPosition = new(-140f, 140f);

    public static readonly Vector2 BombSize = new(200f, 120f);
    public static readonly Vector2 BombPosition = new(-140f, 330f);

    /// <summary>
    /// The share of the view the cars may fill: the side columns of the buttons and the race's readings
    /// (270 of at least 1280 units each side) and the top and bottom bands (120 of at least 720 units) stay clear.
    /// </summary>
    public static readonly Vector2 CarsArea = new(1f - (2f * 270f / 1280f), 1f - (2f * 120f / 720f));
}
