/*
 * Paints pictures in memory and encodes them as PNG with nothing but the standard library.
 * Ellipse, Box and Triangle turn canvas fractions into pixels and hand Shape a distance function;
 * Shape, Gradient and Glow mix their colour into the pixels through Blend. Later calls paint over
 * earlier ones, so Finish, which darkens and grains whatever is there, belongs after the shapes
 * and before Save. Save rounds the floats to bytes and builds the file from Chunk, WriteBE and
 * Crc.
 */
using System.IO.Compression;

namespace Gloam.Tools.Pictures;

/// <summary>A float RGB canvas painted with soft-edged shapes, written as an 8-bit PNG.</summary>
internal sealed class Canvas
{
    public readonly int Width, Height;
    /// <summary>
    /// One plane per channel, indexed y * Width + x, with 0 to 1 as the visible range. A new canvas
    /// is black.
    /// </summary>
    private readonly float[] _r, _g, _b;

    public Canvas(int width, int height)
    {
        Width = width;
        Height = height;
        _r = new float[width * height];
        _g = new float[width * height];
        _b = new float[width * height];
    }

    /// <summary>
    /// Expects six hex digits, with or without #: "#ff8000" gives (1, 0.502, 0). Text that is not
    /// hex throws.
    /// </summary>
    public static (float r, float g, float b) Hex(string hex)
    {
        int v = Convert.ToInt32(hex.TrimStart('#'), 16);
        return (((v >> 16) & 255) / 255f, ((v >> 8) & 255) / 255f, (v & 255) / 255f);
    }

    /// <summary>
    /// Moves the pixel the fraction a of the way to c: 0.2 towards 1 with a = 0.25 gives 0.4. An a
    /// above 1 counts as 1, so a colour is never overshot.
    /// </summary>
    private void Blend(int i, (float r, float g, float b) c, float a)
    {
        if (a <= 0f) return;
        if (a > 1f) a = 1f;
        _r[i] += (c.r - _r[i]) * a;
        _g[i] += (c.g - _g[i]) * a;
        _b[i] += (c.b - _b[i]) * a;
    }

    /// <summary>Vertical gradient from top to bottom colour over the whole canvas.</summary>
    public void Gradient(string top, string bottom)
    {
        var t = Hex(top);
        var b = Hex(bottom);
        for (int y = 0; y < Height; y++)
        {
            float k = y / (float)(Height - 1);
            var c = (t.r + (b.r - t.r) * k, t.g + (b.g - t.g) * k, t.b + (b.b - t.b) * k);
            for (int x = 0; x < Width; x++) Blend(y * Width + x, c, 1f);
        }
    }

    /// <summary>Paints where the signed distance (in pixels, negative inside) says, with a one-pixel soft edge and optional blur.</summary>
    public void Shape(Func<float, float, float> distance, string color, float alpha = 1f, float soft = 1f)
    {
        var c = Hex(color);
        for (int y = 0; y < Height; y++)
        for (int x = 0; x < Width; x++)
        {
            // Measured at the pixel's centre, so that edges do not sit half a pixel off.
            float d = distance(x + 0.5f, y + 0.5f);
            // Coverage is one half on the outline and reaches 0 and 1 half of soft away on either
            // side: with soft = 4, a point 1 pixel outside gets 0.25.
            float a = Math.Clamp(0.5f - d / soft, 0f, 1f);
            Blend(y * Width + x, c, a * alpha);
        }
    }

    // Coordinates are fractions of the canvas width/height so pictures scale with their size.
    public void Ellipse(float cx, float cy, float rx, float ry, string color, float alpha = 1f, float soft = 1f)
    {
        // rx is a share of the width and ry of the height, so equal values give a circle only on a
        // square canvas.
        float px = cx * Width, py = cy * Height, ax = rx * Width, ay = ry * Height;
        Shape((x, y) =>
        {
            float nx = (x - px) / ax, ny = (y - py) / ay;
            float k = MathF.Sqrt(nx * nx + ny * ny);
            // Exact for a circle, an estimate otherwise. With radii 100 and 50, a point 10 pixels
            // beyond the long end gives 5, so a soft edge looks wider there.
            return (k - 1f) * MathF.Min(ax, ay);
        }, color, alpha, soft);
    }

    public void Box(float x0, float y0, float x1, float y1, string color, float alpha = 1f, float radius = 0f, float soft = 1f)
    {
        float cx = (x0 + x1) * 0.5f * Width, cy = (y0 + y1) * 0.5f * Height;
        float hx = (x1 - x0) * 0.5f * Width, hy = (y1 - y0) * 0.5f * Height;
        // Taken from the width for both axes, which keeps the corners round on any canvas.
        float r = radius * Width;
        Shape((x, y) =>
        {
            // Symmetry lets one corner stand for four. The box is shrunk by r here and r is taken
            // off the distance at the end, which rounds the corners.
            float qx = MathF.Abs(x - cx) - hx + r, qy = MathF.Abs(y - cy) - hy + r;
            float outside = MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0));
            return outside + MathF.Min(MathF.Max(qx, qy), 0f) - r;
        }, color, alpha, soft);
    }

    /// <summary>A filled triangle (fractions of the canvas).</summary>
    public void Triangle(float ax, float ay, float bx, float by, float cx, float cy, string color, float alpha = 1f)
    {
        (float x, float y)[] p = { (ax * Width, ay * Height), (bx * Width, by * Height), (cx * Width, cy * Height) };
        // The turning direction of the corners, so they may be given clockwise or anticlockwise.
        float sign = MathF.Sign((p[1].x - p[0].x) * (p[2].y - p[0].y) - (p[1].y - p[0].y) * (p[2].x - p[0].x));
        Shape((x, y) =>
        {
            float d = float.MinValue;
            for (int i = 0; i < 3; i++)
            {
                var a = p[i];
                var b = p[(i + 1) % 3];
                float ex = b.x - a.x, ey = b.y - a.y;
                float len = MathF.Sqrt(ex * ex + ey * ey);
                float side = -sign * ((x - a.x) * ey - (y - a.y) * ex) / len;
                // side is positive inside an edge, so the largest -side is negative only for a
                // point inside all three.
                d = MathF.Max(d, -side);
            }
            return d;
        }, color, alpha);
    }

    /// <summary>A soft glow: a radial falloff added toward the colour.</summary>
    public void Glow(float cx, float cy, float radius, string color, float strength)
    {
        var c = Hex(color);
        float px = cx * Width, py = cy * Height, r = radius * Width;
        for (int y = 0; y < Height; y++)
        for (int x = 0; x < Width; x++)
        {
            float dx = x - px, dy = y - py;
            // Falls from 1 at the centre to 0 at the radius and is squared for a gentle rim:
            // halfway out, a quarter of strength is left.
            float k = 1f - MathF.Sqrt(dx * dx + dy * dy) / r;
            if (k > 0f) Blend(y * Width + x, c, k * k * strength);
        }
    }

    /// <summary>Darkens the edges and adds a fixed grain, so flat shapes read as a photograph.</summary>
    public void Finish(uint seed, float vignette = 0.55f, float grain = 0f)
    {
        // The + 1 gives seed 0 a working state; the shifts and xors below can never leave zero.
        uint s = seed * 2654435761u + 1u;
        for (int y = 0; y < Height; y++)
        for (int x = 0; x < Width; x++)
        {
            int i = y * Width + x;
            float dx = (x / (float)Width - 0.5f) * 2f, dy = (y / (float)Height - 0.5f) * 2f;
            // 1 at the centre and 1 - vignette in the corner, 0.45 by default; the middle of a
            // side gets 0.725.
            float v = 1f - vignette * MathF.Min(1f, (dx * dx + dy * dy) * 0.5f);
            s ^= s << 13; s ^= s >> 17; s ^= s << 5;
            // Between minus and plus half of grain, and the same for the three channels, so the
            // grain is grey. Results may leave 0 to 1; ToByte clamps them.
            float n = ((s & 0xffff) / 65535f - 0.5f) * grain;
            _r[i] = _r[i] * v + n;
            _g[i] = _g[i] * v + n;
            _b[i] = _b[i] * v + n;
        }
    }

    public void Save(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Each row has one filter byte before its pixels: 4 by 2 pixels take (12 + 1) * 2 = 26
        // bytes.
        var raw = new byte[(Width * 3 + 1) * Height];
        int o = 0;
        for (int y = 0; y < Height; y++)
        {
            // Filter type 0 means the row is stored as it is.
            raw[o++] = 0;
            for (int x = 0; x < Width; x++)
            {
                int i = y * Width + x;
                raw[o++] = ToByte(_r[i]);
                raw[o++] = ToByte(_g[i]);
                raw[o++] = ToByte(_b[i]);
            }
        }
        using var ms = new MemoryStream();
        ms.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        var ihdr = new byte[13];
        WriteBE(ihdr, 0, (uint)Width);
        WriteBE(ihdr, 4, (uint)Height);
        // 8 bits per channel and colour type 2, plain RGB. The three bytes left at 0 select the
        // standard compression and filtering, and no interlacing.
        ihdr[8] = 8; ihdr[9] = 2;
        Chunk(ms, "IHDR", ihdr);
        using (var z = new MemoryStream())
        {
            // The compressor must be closed before z is read, as closing writes its last block and
            // checksum; leaveOpen keeps z readable.
            using (var zs = new ZLibStream(z, CompressionLevel.SmallestSize, leaveOpen: true)) zs.Write(raw);
            Chunk(ms, "IDAT", z.ToArray());
        }
        Chunk(ms, "IEND", Array.Empty<byte>());
        File.WriteAllBytes(path, ms.ToArray());
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private static void WriteBE(byte[] b, int at, uint v)
    {
        // PNG stores numbers high byte first: 640 becomes 0, 0, 2, 128.
        b[at] = (byte)(v >> 24); b[at + 1] = (byte)(v >> 16); b[at + 2] = (byte)(v >> 8); b[at + 3] = (byte)v;
    }

    /// <summary>
    /// The length counts the data alone, while the checksum covers type and data.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        WriteBE(len, 0, (uint)data.Length);
        s.Write(len);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        var crc = new byte[4];
        WriteBE(crc, 0, Crc(typeBytes, data));
        s.Write(crc);
    }

    /// <summary>
    /// Runs over a and then b as if they were joined, which saves copying the type and data into
    /// one array.
    /// </summary>
    private static uint Crc(byte[] a, byte[] b)
    {
        uint c = 0xffffffffu;
        foreach (var arr in new[] { a, b })
        foreach (var x in arr)
        {
            c ^= x;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xedb88320u ^ (c >> 1) : c >> 1;
        }
        return c ^ 0xffffffffu;
    }
}
