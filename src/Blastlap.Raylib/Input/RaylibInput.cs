using Blastlap.Platform.Engine;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Blastlap.Raylib.Input;

/// <summary>
/// The window's input. Axes: "Horizontal" from left/right arrows and A/D, "Vertical" from up/down
/// arrows and W/S. Buttons: "Throw" from Space or the first gamepad's lower face button, "Pause" from
/// Escape or its start button, "Back" from Escape or its right face button. <see cref="Poll"/> gathers, once a frame, every event since the last.
/// </summary>
public sealed class RaylibInput : IInput, IDisposable
{
    public const string Horizontal = "Horizontal";
    public const string Vertical = "Vertical";

    private const int Gamepad = 0;

    private readonly InputEvents events = new();
    private readonly RaylibPointers pointers = new();
    private bool throwPressed;
    private bool pausePressed;
    private bool backPressed;

    public InputEvents Events => events;

    /// <summary>True when every click reaches the game, also one shorter than a frame (an X11 server with XInput 2.2).</summary>
    public bool SeesEveryClick => pointers.SeesEveryClick;

    /// <summary>Starts reading raw button events for the open window; call once after the window opened, with its title.</summary>
    public void Open(string title)
    {
        // The window is found on the X server by a title no other window has, for a moment.
        var unique = $"{title} {Environment.ProcessId}-{Guid.NewGuid():N}";
        Rl.SetWindowTitle(unique);
        pointers.Open(X11RawButtons.TryOpen(unique));
        Rl.SetWindowTitle(title);
    }

    /// <summary>Replaces the last frame's events with everything received since, in order.</summary>
    public void Poll()
    {
        events.Clear();
        pointers.Collect(events);
        RaylibKeys.Collect(events);
        var gamepad = Rl.IsGamepadAvailable(Gamepad);
        throwPressed = events.KeyPressed(InputKey.Space) || (gamepad && Rl.IsGamepadButtonPressed(Gamepad, GamepadButton.RightFaceDown));
        pausePressed = events.KeyPressed(InputKey.Escape) || (gamepad && Rl.IsGamepadButtonPressed(Gamepad, GamepadButton.MiddleRight));
        backPressed = events.KeyPressed(InputKey.Escape) || (gamepad && Rl.IsGamepadButtonPressed(Gamepad, GamepadButton.RightFaceRight));
    }

    public float GetAxisRaw(string axis) => axis switch
    {
        Horizontal => Axis(Held(KeyboardKey.Left, KeyboardKey.A), Held(KeyboardKey.Right, KeyboardKey.D)),
        Vertical => Axis(Held(KeyboardKey.Down, KeyboardKey.S), Held(KeyboardKey.Up, KeyboardKey.W)),
        _ => 0f,
    };

    public bool GetButtonDown(string button) => button switch
    {
        IInput.Throw => throwPressed,
        IInput.Pause => pausePressed,
        IInput.Back => backPressed,
        _ => false,
    };

    public void Dispose() => pointers.Close();

    /// <summary>Both directions held cancel out, as a player would expect.</summary>
    internal static float Axis(bool negative, bool positive) => (positive ? 1f : 0f) - (negative ? 1f : 0f);

    private static bool Held(KeyboardKey a, KeyboardKey b) => Rl.IsKeyDown(a) || Rl.IsKeyDown(b);
}
