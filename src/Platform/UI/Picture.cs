using Raylib_cs;

namespace VexGT.Platform;

/// <summary>
/// A picture given as PNG bytes (for example a chart rendered by a plotting library), stretched over the widget's
/// rectangle. The texture is made when the picture is first drawn after <see cref="Png"/> changed, and freed when it is
/// replaced or the widget goes away. Does not take the pointer.
/// </summary>
public sealed class Picture : Widget
{
    private byte[]? png;
    private bool stale;
    private Texture2D texture;
    private bool hasTexture;

    public Picture() { RaycastTarget = false; }

    public byte[]? Png
    {
        get => png;
        set { png = value; stale = true; }
    }

    internal override void Draw(UiPainter p)
    {
        if (stale) Reload();
        if (!hasTexture || LaidOut.Width <= 0 || LaidOut.Height <= 0) return;
        p.Texture(texture, LaidOut, Color);
    }

    private void Reload()
    {
        stale = false;
        Free();
        if (png == null || png.Length == 0) return;
        var image = Raylib.LoadImageFromMemory(".png", png);
        if (image.Width <= 0) return;
        texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        hasTexture = texture.Id != 0;
        if (hasTexture) Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
    }

    private void Free()
    {
        if (!hasTexture) return;
        // After the window has closed the GPU texture is gone with its context.
        if (Raylib.IsWindowReady()) Raylib.UnloadTexture(texture);
        hasTexture = false;
    }

    public override void OnDestroy() => Free();
}
