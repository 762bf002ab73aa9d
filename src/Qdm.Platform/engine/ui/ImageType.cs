namespace Qdm.Platform.Engine.UI;

public enum ImageType
{
    Simple,
    Sliced,

    /// <summary>Only <see cref="Image.FillAmount"/> of the image is shown, from the fill origin.</summary>
    Filled,
}
