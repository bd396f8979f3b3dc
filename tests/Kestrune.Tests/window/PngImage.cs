/*
 * Turns the bytes of a PNG into one flat RGBA array that can be sampled by pixel. Read loads a
 * file and passes it to Decode, which walks the chunks, taking the size and channel count from the
 * header and gathering the compressed data. It then inflates that data and undoes the row filters
 * from the top down, because a row may be predicted from the one above it. Input it cannot handle
 * ends in an exception, not a partial picture.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Kestrune.Tests;

/// <summary>
/// Just enough of PNG to read back the game's screenshots: 8-bit RGB or RGBA, not interlaced.
/// Pixels come out as RGBA bytes, row 0 at the top.
/// </summary>
public sealed class PngImage
{
    private PngImage(int width, int height, byte[] rgba)
    {
        this.width = width;
        this.height = height;
        this.rgba = rgba;
    }

    public int width { get; }
    public int height { get; }
    public byte[] rgba { get; }

    /// <summary>
    /// Leaves alpha out. Keep x below width: at width 10, x = 10 on row 0 indexes byte 40, the
    /// first pixel of row 1.
    /// </summary>
    public (byte r, byte g, byte b) Pixel(int x, int y)
    {
        int i = (y * width + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2]);
    }

    public static PngImage Read(string path) => Decode(File.ReadAllBytes(path));

    public static PngImage Decode(byte[] file)
    {
        ReadOnlySpan<byte> signature = new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 };
        if (file.Length < 8 || !file.AsSpan(0, 8).SequenceEqual(signature))
            throw new InvalidDataException("not a PNG file");
        int width = 0, height = 0, channels = 0;
        // The IDAT chunks together hold a single zlib stream, so they are joined before inflating.
        using var idat = new MemoryStream();
        int pos = 8;
        while (pos + 8 <= file.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(file, pos + 4, 4);
            // The length is read as signed, so one with its top bit set comes out negative and is
            // refused here.
            if (length < 0 || pos + 12 + length > file.Length)
                throw new InvalidDataException("truncated chunk " + type);
            var data = file.AsSpan(pos + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                byte depth = data[8], colour = data[9], interlace = data[12];
                if (depth != 8 || (colour != 2 && colour != 6) || interlace != 0)
                    throw new InvalidDataException("only 8-bit RGB/RGBA without interlacing is read (depth " + depth + ", colour type " + colour + ")");
                channels = colour == 6 ? 4 : 3;
            }
            else if (type == "IDAT")
                idat.Write(data);
            else if (type == "IEND")
                break;
            // Twelve bytes surround the data: length, type and a checksum that is stepped over
            // unread.
            pos += 12 + length;
        }
        if (width <= 0 || height <= 0 || channels == 0)
            throw new InvalidDataException("no image header");

        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        int stride = width * channels;
        // Each row has a filter byte in front: two RGB pixels take 7 bytes, not 6.
        var raw = new byte[(stride + 1) * height];
        z.ReadExactly(raw);

        var rgba = new byte[width * height * 4];
        // Starts as zeros, which is what the filters expect above the first row.
        var previous = new byte[stride];
        var current = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            int row = y * (stride + 1);
            byte filter = raw[row];
            for (int i = 0; i < stride; i++)
            {
                int x = raw[row + 1 + i];
                int a = i >= channels ? current[i - channels] : 0;
                int b = previous[i];
                int c = i >= channels ? previous[i - channels] : 0;
                // The cast keeps the low eight bits, as the filters add modulo 256: 200 + 100
                // gives 44.
                current[i] = (byte)(filter switch
                {
                    0 => x,
                    1 => x + a,
                    2 => x + b,
                    3 => x + (a + b) / 2,
                    4 => x + Paeth(a, b, c),
                    _ => throw new InvalidDataException("unknown row filter " + filter),
                });
            }
            for (int px = 0; px < width; px++)
            {
                int o = (y * width + px) * 4;
                rgba[o] = current[px * channels];
                rgba[o + 1] = current[px * channels + 1];
                rgba[o + 2] = current[px * channels + 2];
                rgba[o + 3] = channels == 4 ? current[px * channels + 3] : (byte)255;
            }
            (previous, current) = (current, previous);
        }
        return new PngImage(width, height, rgba);
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, with ties going to a, then b; another order would
    /// decode wrongly. For 10, 20, 15 the estimate is 15, so c wins.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
