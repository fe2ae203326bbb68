using Blastlap.Platform.Engine;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Blastlap.Raylib.Input;

/// <summary>Keyboard axes: "Horizontal" from left/right arrows and A/D, "Vertical" from up/down arrows and W/S.</summary>
public sealed class RaylibInput : IInput
{
    public const string Horizontal = "Horizontal";
    public const string Vertical = "Vertical";

    public float GetAxisRaw(string axis) => axis switch
    {
        Horizontal => Axis(Held(KeyboardKey.Left, KeyboardKey.A), Held(KeyboardKey.Right, KeyboardKey.D)),
        Vertical => Axis(Held(KeyboardKey.Down, KeyboardKey.S), Held(KeyboardKey.Up, KeyboardKey.W)),
        _ => 0f,
    };

    /// <summary>Both directions held cancel out, as a player would expect.</summary>
    internal static float Axis(bool negative, bool positive) => (positive ? 1f : 0f) - (negative ? 1f : 0f);

    private static bool Held(KeyboardKey a, KeyboardKey b) => Rl.IsKeyDown(a) || Rl.IsKeyDown(b);
}
