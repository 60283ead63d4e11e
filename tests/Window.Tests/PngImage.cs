/*
 * Decodes screenshots into plain RGB bytes and offers simple measures on them for the window
 * tests. Load walks the chunks, joins and inflates the image data, undoes the row filters and
 * drops any alpha. Unsupported or short input throws InvalidDataException, and the constructor is
 * private, so an instance comes from a completed Load.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Window.Tests;

/// <summary>Just enough of a PNG reader for screenshots: 8-bit RGB or RGBA, not interlaced.</summary>
public sealed class PngImage
{
    public int width { get; }
    public int height { get; }
    /// <summary>RGB triplets, top row first.</summary>
    public byte[] rgb { get; }

    PngImage(int w, int h, byte[] rgb) { width = w; height = h; this.rgb = rgb; }

    public (byte r, byte g, byte b) this[int x, int y] => (rgb[(y * width + x) * 3], rgb[(y * width + x) * 3 + 1], rgb[(y * width + x) * 3 + 2]);

    public static PngImage Load(string path)
    {
        var data = File.ReadAllBytes(path);
        ReadOnlySpan<byte> sig = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        if (data.Length < 8 || !data.AsSpan(0, 8).SequenceEqual(sig)) throw new InvalidDataException($"{path}: not a PNG");
        int w = 0, h = 0, channels = 0;
        // The compressed stream may be split over several IDAT chunks at any byte, so they are
        // joined before inflating.
        using var idat = new MemoryStream();
        for (int at = 8; at + 8 <= data.Length;)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(at));
            string type = System.Text.Encoding.ASCII.GetString(data, at + 4, 4);
            var body = data.AsSpan(at + 8, len);
            if (type == "IHDR")
            {
                w = BinaryPrimitives.ReadInt32BigEndian(body);
                h = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                byte depth = body[8], colour = body[9], interlace = body[12];
                if (depth != 8 || interlace != 0 || colour is not (2 or 6)) throw new InvalidDataException($"{path}: unsupported PNG (depth {depth}, colour type {colour}, interlace {interlace})");
                channels = colour == 6 ? 4 : 3;
            }
            else if (type == "IDAT") idat.Write(body);
            else if (type == "IEND") break;
            // A chunk is a 4-byte length, a 4-byte type, the body and a 4-byte CRC, which makes 12
            // bytes besides the body. The CRC is skipped.
            at += 12 + len;
        }
        if (w <= 0 || h <= 0) throw new InvalidDataException($"{path}: no IHDR");
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        int stride = w * channels;
        // Each row is stored with one filter byte in front of its pixels, hence stride + 1.
        var raw = new byte[(stride + 1) * h];
        int read = 0;
        // A single Read may return fewer bytes than asked for, so it repeats until the buffer is
        // full or the stream ends.
        while (read < raw.Length) { int n = z.Read(raw, read, raw.Length - read); if (n == 0) break; read += n; }
        if (read != raw.Length) throw new InvalidDataException($"{path}: image data is short");

        var pix = new byte[stride * h];
        for (int y = 0; y < h; y++)
        {
            byte filter = raw[y * (stride + 1)];
            var src = raw.AsSpan(y * (stride + 1) + 1, stride);
            var cur = pix.AsSpan(y * stride, stride);
            var prev = y > 0 ? pix.AsSpan((y - 1) * stride, stride) : Span<byte>.Empty;
            for (int i = 0; i < stride; i++)
            {
                // a is the byte one pixel to the left, b the one above and c the one above left,
                // taken from rows already decoded. Neighbours outside the image count as 0.
                int a = i >= channels ? cur[i - channels] : 0, b = y > 0 ? prev[i] : 0, c = i >= channels && y > 0 ? prev[i - channels] : 0;
                int v = filter switch
                {
                    0 => src[i],
                    1 => src[i] + a,
                    2 => src[i] + b,
                    3 => src[i] + (a + b) / 2,
                    4 => src[i] + Paeth(a, b, c),
                    _ => throw new InvalidDataException($"{path}: bad filter {filter} in row {y}"),
                };
                // The cast keeps the low 8 bits, as the filters need: 200 + 100 = 300 is stored as
                // 44.
                cur[i] = (byte)v;
            }
        }
        var rgb = new byte[w * h * 3];
        for (int p = 0; p < w * h; p++)
        {
            rgb[p * 3] = pix[p * channels]; rgb[p * 3 + 1] = pix[p * channels + 1]; rgb[p * 3 + 2] = pix[p * channels + 2];
        }
        return new PngImage(w, h, rgb);
    }

    static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour closest to a + b - c, with ties going to a, then b. For a = 10, b =
        // 20, c = 15 the estimate is 15, so c wins with distance 0.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>Pixels within <paramref name="tolerance"/> per channel of the colour.</summary>
    public int Count(byte r, byte g, byte b, int tolerance)
    {
        int n = 0;
        for (int i = 0; i < rgb.Length; i += 3)
            if (Math.Abs(rgb[i] - r) <= tolerance && Math.Abs(rgb[i + 1] - g) <= tolerance && Math.Abs(rgb[i + 2] - b) <= tolerance) n++;
        return n;
    }

    /// <summary>Distinct colours after dropping the low 3 bits of each channel.</summary>
    public int DistinctColours()
    {
        var set = new HashSet<int>();
        // Packs the upper 5 bits of each channel into one 15-bit key, so values such as 0 and 7
        // count as the same and slight shading does not raise the number.
        for (int i = 0; i < rgb.Length; i += 3) set.Add((rgb[i] >> 3) << 10 | (rgb[i + 1] >> 3) << 5 | rgb[i + 2] >> 3);
        return set.Count;
    }
}
