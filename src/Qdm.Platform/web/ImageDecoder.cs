using Qdm.Platform.Engine.Drawing;
using StbImageSharp;

namespace Qdm.Platform.Web;

/// <summary>Decodes PNG and JPEG bytes into an in-memory RGBA texture, rows from the top.</summary>
public static class ImageDecoder
{
    /// <exception cref="InvalidDataException">The bytes are no image this decoder reads.</exception>
    public static Texture2D Decode(string name, byte[] bytes)
    {
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException($"{name} is not a readable image: {e.Message}", e);
        }
        if (image.Width <= 0 || image.Height <= 0) throw new InvalidDataException($"{name} is an empty image.");
        return new Texture2D(name, image.Width, image.Height, image.Data);
    }
}
