/*
 * Selects a Text's horizontal alignment; changing it there raises Version.
 */
namespace Blastlap.Platform.Ui;

public enum HorizontalAlignment
{
    /// <summary>
    /// A new Text starts with this.
    /// </summary>
    Left,
    Center,
    Right,
}
