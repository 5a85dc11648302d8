/*
 * Names the style by which Font picks a face; Normal, being zero, is the default.
 */
namespace Brume.Platform.UI;

public enum FontStyle
{
    Normal,
    Bold,
    Italic,
    BoldItalic,
}
