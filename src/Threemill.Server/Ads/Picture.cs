/*
 * Paints shapes into four float planes and encodes them as a PNG. Disc, Ring, Box and Line each
 * hand Shape a bounding box and a function giving the signed distance to the edge; Shape turns
 * that into coverage and Put blends the colour in. Calls paint in order, later over earlier, so a
 * Gradient, which covers the whole canvas opaquely, has to come first. ToPng only reads the
 * planes, so drawing may go on after it.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Threemill.Server.Ads;

/// <summary>
/// A small RGBA canvas for the house adverts: gradients, discs, rings, rounded boxes and thick lines, edges smoothed
/// by coverage, written out as PNG. Enough to draw our own art in code, so the service ships no image files.
/// </summary>
public sealed class Picture
{
    /// <summary>
    /// One value per pixel from 0 to 1, row by row, at index y * Width + x. A new canvas is all
    /// zeros, which is fully transparent.
    /// </summary>
    private readonly float[] r, g, b, a;

    public Picture(int width, int height)
    {
        Width = width;
        Height = height;
        r = new float[width * height];
        g = new float[width * height];
        b = new float[width * height];
        a = new float[width * height];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>A vertical gradient from <paramref name="top"/> to <paramref name="bottom"/> (0xRRGGBB) over the whole canvas.</summary>
    public void Gradient(uint top, uint bottom)
    {
        for (var y = 0; y < Height; y++)
        {
            // Runs from 0 on the top row to 1 on the bottom one; a single row would divide zero by
            // zero, so it takes the top colour.
            var t = Height == 1 ? 0f : y / (float)(Height - 1);
            var c = Mix(top, bottom, t);
            for (var x = 0; x < Width; x++)
            {
                Put(x, y, c, 1f);
            }
        }
    }

    /// <summary>
    /// The distance is positive inside, zero on the rim and negative outside: with radius 5, the
    /// centre gives 5 and a point 7 away gives -2.
    /// </summary>
    public void Disc(float cx, float cy, float radius, uint color, float alpha = 1f) =>
        Shape(cx - radius, cy - radius, cx + radius, cy + radius, color, alpha, (x, y) => radius - Distance(x, y, cx, cy));

    /// <summary>
    /// The band lies wholly within the radius: radius 48 and width 5 centre it on 45.5, covering 43
    /// to 48.
    /// </summary>
    public void Ring(float cx, float cy, float radius, float width, uint color, float alpha = 1f) =>
        Shape(cx - radius, cy - radius, cx + radius, cy + radius, color, alpha, (x, y) => width / 2 - MathF.Abs(Distance(x, y, cx, cy) - (radius - width / 2)));

    public void Box(float x0, float y0, float x1, float y1, float radius, uint color, float alpha = 1f) =>
        Shape(x0, y0, x1, y1, color, alpha, (x, y) =>
        {
            // qx and qy measure how far the point lies beyond the box shrunk by the corner radius.
            // For a 100 by 100 box at the origin with radius 10, the point (98, 98) gives 8 and 8,
            // so outside is about 11.3 and the result -1.3: the rounded corner leaves it out.
            var qx = MathF.Abs(x - (x0 + x1) / 2) - ((x1 - x0) / 2 - radius);
            var qy = MathF.Abs(y - (y0 + y1) / 2) - ((y1 - y0) / 2 - radius);
            var outside = MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0));
            // The Min term counts only when both are negative, deep inside; at that box's centre
            // it is -40, giving 50, the true distance to the edge.
            return radius - (outside + MathF.Min(MathF.Max(qx, qy), 0));
        });

    public void Line(float x0, float y0, float x1, float y1, float width, uint color, float alpha = 1f) =>
        Shape(MathF.Min(x0, x1) - width, MathF.Min(y0, y1) - width, MathF.Max(x0, x1) + width, MathF.Max(y0, y1) + width, color, alpha, (x, y) =>
        {
            var dx = x1 - x0;
            var dy = y1 - y0;
            // Position of the nearest point along the segment. Clamping it makes the ends round,
            // and the small floor keeps a zero-length line from dividing by zero, so it draws a
            // dot.
            var t = Math.Clamp(((x - x0) * dx + (y - y0) * dy) / MathF.Max(dx * dx + dy * dy, 1e-6f), 0f, 1f);
            return width / 2 - Distance(x, y, x0 + t * dx, y0 + t * dy);
        });

    /// <summary>Copies <paramref name="other"/> with its top-left corner at (<paramref name="left"/>, <paramref name="top"/>).</summary>
    public void Paste(Picture other, int left, int top)
    {
        // Pixels are replaced, alpha included, not blended; those falling outside this canvas are
        // skipped.
        for (var y = 0; y < other.Height; y++)
        {
            for (var x = 0; x < other.Width; x++)
            {
                var i = y * other.Width + x;
                var tx = left + x;
                var ty = top + y;
                if (tx < 0 || ty < 0 || tx >= Width || ty >= Height)
                {
                    continue;
                }
                var j = ty * Width + tx;
                (r[j], g[j], b[j], a[j]) = (other.r[i], other.g[i], other.b[i], other.a[i]);
            }
        }
    }

    public byte[] ToPng()
    {
        // Each row is one filter byte followed by four bytes per pixel, so 2 by 3 pixels take 3 *
        // 9 = 27 bytes.
        var raw = new byte[Height * (1 + Width * 4)];
        for (var y = 0; y < Height; y++)
        {
            var row = y * (1 + Width * 4);
            raw[row] = 0; // no filter
            for (var x = 0; x < Width; x++)
            {
                var i = y * Width + x;
                var o = row + 1 + x * 4;
                raw[o] = Byte(r[i]);
                raw[o + 1] = Byte(g[i]);
                raw[o + 2] = Byte(b[i]);
                raw[o + 3] = Byte(a[i]);
            }
        }
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        // The last three bytes stay zero: deflate compression, the standard filter set and no
        // interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, Width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), Height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        Chunk(png, "IHDR", header);
        using (var packed = new MemoryStream())
        {
            // Disposing the compressor writes its final block and checksum, so this must close
            // before packed is read; leaveOpen keeps packed usable.
            using (var z = new ZLibStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
            {
                z.Write(raw);
            }
            Chunk(png, "IDAT", packed.ToArray());
        }
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>Width and height from a PNG's header, or null when the bytes are not a PNG.</summary>
    public static (int width, int height)? PngSize(ReadOnlySpan<byte> png)
    {
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        // 33 bytes are the signature (8) plus a whole IHDR chunk (4 + 4 + 13 + 4), which keeps the
        // reads at 16 and 20 in range.
        if (png.Length < 33 || !png[..8].SequenceEqual(signature) || !png.Slice(12, 4).SequenceEqual("IHDR"u8))
        {
            return null;
        }
        return (BinaryPrimitives.ReadInt32BigEndian(png.Slice(16)), BinaryPrimitives.ReadInt32BigEndian(png.Slice(20)));
    }

    private void Shape(float x0, float y0, float x1, float y1, uint color, float alpha, Func<float, float, float> inside)
    {
        // One spare pixel on each side leaves room for the soft edge. Clamping to the canvas clips
        // shapes, and one wholly outside leaves an empty loop.
        var left = Math.Max(0, (int)MathF.Floor(x0) - 1);
        var right = Math.Min(Width - 1, (int)MathF.Ceiling(x1) + 1);
        var top = Math.Max(0, (int)MathF.Floor(y0) - 1);
        var bottom = Math.Min(Height - 1, (int)MathF.Ceiling(y1) + 1);
        for (var y = top; y <= bottom; y++)
        {
            for (var x = left; x <= right; x++)
            {
                // Signed distance to the edge, in pixels: one pixel of soft edge.
                var coverage = Math.Clamp(inside(x + 0.5f, y + 0.5f) + 0.5f, 0f, 1f);
                // Sampled at the pixel's centre: on the edge coverage is 0.5, half a pixel inside
                // it reaches 1, and half a pixel outside it is 0 and skipped.
                if (coverage > 0f)
                {
                    Put(x, y, color, coverage * alpha);
                }
            }
        }
    }

    /// <summary>
    /// Source-over blending: alpha 1 replaces the pixel, while 0.5 of white over opaque black gives
    /// 0.5. Callers must keep x and y on the canvas, since an x past the edge would land in the
    /// next row.
    /// </summary>
    private void Put(int x, int y, (float r, float g, float b) c, float alpha)
    {
        var i = y * Width + x;
        r[i] = c.r * alpha + r[i] * (1 - alpha);
        g[i] = c.g * alpha + g[i] * (1 - alpha);
        b[i] = c.b * alpha + b[i] * (1 - alpha);
        a[i] = alpha + a[i] * (1 - alpha);
    }

    /// <summary>
    /// Mixing a colour with itself merely unpacks it into floats.
    /// </summary>
    private void Put(int x, int y, uint rgb, float alpha) => Put(x, y, Mix(rgb, rgb, 0), alpha);

    private static (float, float, float) Mix(uint from, uint to, float t)
    {
        static float C(uint c, int shift) => ((c >> shift) & 0xFF) / 255f;
        return (C(from, 16) + (C(to, 16) - C(from, 16)) * t, C(from, 8) + (C(to, 8) - C(from, 8)) * t, C(from, 0) + (C(to, 0) - C(from, 0)) * t);
    }

    private static float Distance(float x, float y, float cx, float cy) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));

    /// <summary>
    /// Clamped before the cast, because an unchecked cast would wrap 256 round to 0.
    /// </summary>
    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>
    /// The length counts the data alone, but the checksum covers type and data, hence the joined
    /// array. The type must be four ASCII letters to fill its slot.
    /// </summary>
    private static void Chunk(Stream to, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        to.Write(word);
        var typed = new byte[4 + data.Length];
        System.Text.Encoding.ASCII.GetBytes(type, typed);
        data.CopyTo(typed, 4);
        to.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32(typed));
        to.Write(word);
    }

    private static readonly uint[] CrcTable = MakeCrcTable();

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                // One bit of the reflected CRC-32 division; eight steps give the remainder for a
                // whole byte, so Crc32 needs one lookup per byte.
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }
            table[n] = c;
        }
        return table;
    }

    /// <summary>
    /// Starts from all ones and inverts at the end, as PNG requires; empty input gives 0.
    /// </summary>
    private static uint Crc32(byte[] data)
    {
        var c = 0xFFFFFFFFu;
        foreach (var d in data)
        {
            c = CrcTable[(c ^ d) & 0xFF] ^ (c >> 8);
        }
        return c ^ 0xFFFFFFFFu;
    }
}
