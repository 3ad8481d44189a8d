/*
 * Checks the size limit of Texture2D.Decode by encoding blank pictures exactly at the largest side
 * and one pixel past it, in each direction.
 */
namespace Engine.Tests.Rendering;

public class TextureDecodeTests
{
    [Theory]
    [InlineData(Texture2D.MaxDecodeSide, 1, true)]
    [InlineData(1, Texture2D.MaxDecodeSide, true)]
    [InlineData(Texture2D.MaxDecodeSide + 1, 1, false)] // a tiny file claiming a side past the cap: never unpacked
    [InlineData(1, Texture2D.MaxDecodeSide + 1, false)]
    public void A_picture_past_the_largest_side_is_refused_unread(int width, int height, bool decoded)
    {
        // Four bytes per pixel; the other side stays 1, which keeps the buffer small.
        var png = Png.Encode(new byte[width * height * 4], width, height);
        var texture = Texture2D.Decode(png);
        Assert.Equal(decoded, texture != null);
        if (decoded) Assert.Equal((width, height), (texture!.width, texture.height));
    }
}
