/*
 * Shrinks an RGBA byte image by repeated halving, each pass reading the result of the one before.
 * It keeps no state and doesn't write to the caller's array, but returns that same array when no
 * pass runs.
 */
namespace Orin.Engine;

/// <summary>Texture quality as uploads apply it: each level halves both sides (never below one pixel) by averaging
/// 2×2 blocks of RGBA pixels.</summary>
public static class TextureQuality
{
    public static (byte[] Pixels, int Width, int Height) Reduce(byte[] rgba, int width, int height, int limit)
    {
        for (int level = 0; level < limit && (width > 1 || height > 1); level++)
        {
            int w = Math.Max(1, width / 2), h = Math.Max(1, height / 2);
            var next = new byte[w * h * 4];
            for (int y = 0; y < h; y++)
            {
                for (int x = 0; x < w; x++)
                {
                    for (int c = 0; c < 4; c++)
                    {
                        int sum = 0, n = 0;
                        for (int dy = 0; dy < 2; dy++)
                        {
                            for (int dx = 0; dx < 2; dx++)
                            {
                                // The clamp acts only on a side of 1, whose pixels then count
                                // twice. An odd side loses its last line: width 5 becomes 2, read
                                // from columns 0 to 3.
                                int sx = Math.Min(width - 1, x * 2 + dx), sy = Math.Min(height - 1, y * 2 + dy);
                                sum += rgba[(sy * width + sx) * 4 + c];
                                n++;
                            }
                        }
                        // Adding n / 2 rounds to nearest: a sum of 10 over 4 gives 3.
                        next[(y * w + x) * 4 + c] = (byte)((sum + n / 2) / n);
                    }
                }
            }
            (rgba, width, height) = (next, w, h);
        }
        return (rgba, width, height);
    }
}
