namespace Blastlap.Platform.Engine;

/// <summary>The player's raw input, read by name ("Horizontal", "Vertical"): −1, 0 or +1.</summary>
public interface IInput
{
    float GetAxisRaw(string axis);
}
