/*
 * Selects where text sits vertically within its rectangle, top to bottom.
 */
namespace Blastlap.Platform.Ui;

public enum VerticalAlignment
{
    Top,
    Middle,
    Bottom,
}
