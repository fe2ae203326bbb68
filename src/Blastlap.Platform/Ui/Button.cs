using System.Numerics;

namespace Blastlap.Platform.Ui;

/// <summary>
/// A push button. <see cref="Clicked"/>: pressed and released over the button by the same pointer.
/// <see cref="Pressed"/> / <see cref="Released"/>: the button starts and stops being held (for hold buttons such as steering).
/// </summary>
public sealed class Button : Selectable
{
    public event Action? Clicked;

    public event Action? Pressed;

    public event Action? Released;

    protected override void OnPress(Vector2 canvasPoint) => Pressed?.Invoke();

    protected override void OnRelease() => Released?.Invoke();

    protected override void OnClick() => Clicked?.Invoke();
}
