namespace Qdm.Platform.Engine.Drawing;

/// <summary>A texture a camera draws into; sprites and raw images can show it.</summary>
public sealed class RenderTexture(string name, int width, int height) : Texture(name, width, height)
{
    public void Resize(int width, int height)
    {
        Width = width;
        Height = height;
    }
}
