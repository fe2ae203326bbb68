namespace Blastlap.Platform.Engine;

/// <summary>
/// The player's input. Raw axes by name ("Horizontal", "Vertical"): −1, 0 or +1. Buttons by name
/// (<see cref="Throw"/>, <see cref="Pause"/>): pressed this frame, counted from the frame's events
/// so that a press shorter than a frame still counts. <see cref="Events"/>: everything the window
/// received since the last frame, in order, for the UI.
/// </summary>
public interface IInput
{
    /// <summary>Throws the held pickup: Space, or a gamepad's lower face button.</summary>
    public const string Throw = "Throw";

    /// <summary>Pauses or resumes the race: Escape, or a gamepad's start button.</summary>
    public const string Pause = "Pause";

    /// <summary>Goes back from a menu panel: Escape, or a gamepad's right face button.</summary>
    public const string Back = "Back";

    float GetAxisRaw(string axis);

    bool GetButtonDown(string button) => false;

    InputEvents Events => InputEvents.None;
}
