namespace Blastlap.Game.Content;

/// <summary>
/// The names of the objects that the scene builders make and the components look up by path: one
/// spelling for both sides, so a rename cannot silently turn a feature off.
/// </summary>
public static class ChildNames
{
    // Under the race overlay (tagged OverlayCanvas).
    public const string LapsText = "Laps Text";
    public const string WinnersText = "Winners Text";
    public const string PausedText = "Paused Text";
    public const string LeftText = "Left Text";
    public const string PlaceText = "Place Text";
    public const string TimeText = "Time Text";
    public const string LastLapText = "Last Lap Text";
    public const string NoticeText = "Notice Text";
    public const string WatchingText = "Watching Text";
    public const string WatchersText = "Watchers Text";
    public const string BoardPanel = "Board Panel";
    public const string OwnRow = "Own Row";
    public const string BoardTitle = "Board Title";
    public const string BoardOutcome = "Board Outcome";
    public const string BoardClock = "Board Clock";

    // Under the interactable overlay (tagged InteractableOverlayCanvas).
    public const string PauseButton = "Pause Button";
    public const string ExitButton = "Exit Button";
    public const string RaceAgainButton = "Race Again Button";
    public const string RacetrackChoice = "Racetrack Choice";
    public const string LeaveButton = "Leave Button";
    public const string WaitingText = "Waiting Text";
    public const string StopWatchingButton = "Stop Watching Button";
    public const string LeftButton = "Left Button";
    public const string RightButton = "Right Button";
    public const string PickupButtons = "Pickup Buttons";
    public const string BombButton = "Bomb Button";
    public const string BombButtonPath = PickupButtons + "/" + BombButton;

    // Under the reconnect canvas (tagged ReconnectCanvas).
    public const string ReconnectPanel = "Reconnect Panel";
    public const string ReconnectDim = "Reconnect Dim";
    public const string ReconnectText = "Reconnect Text";
    public const string CancelButton = "Cancel Button";

    // Under a car.
    public const string NameDisplayCanvas = "Name Display Canvas";
    public const string NameLabel = "Text";
    public const string NameLabelPath = NameDisplayCanvas + "/" + NameLabel;
    public const string PickupSlot = "Pickup";
    public const string BombBall = "BombBall";
    public const string ThrowDirection = "Throw Direction";
    public const string BombBallPath = PickupSlot + "/" + BombBall;
    public const string ThrowDirectionPath = BombBallPath + "/" + ThrowDirection;

    // Under the camera rig.
    public const string Camera = "Camera";
}
