/*
 * Builds small PNG files in memory and checks that PngImage.Read returns the right pixels, or
 * refuses a damaged file with one of two expected exceptions. Header and Idat fill in their data
 * and pass it to Chunk, which adds length and type; Png then puts the signature in front and an
 * empty IEND behind.
 */
using System.IO.Compression;
using Xunit;

namespace OutpostZ.Desktop.Tests;

public sealed class PngImageTests
{
    private static readonly byte[] Signature = { 137, 80, 78, 71, 13, 10, 26, 10 };

    [Fact]
    public void A_small_picture_reads_back_its_pixels()
    {
        // Two by one, RGB: a red pixel and a black one, the second row filter-free.
        var png = Png(Header(2, 1), Idat(new byte[] { 0, 255, 0, 0, 0, 0, 0 }));
        // The seven bytes are one row: filter byte 0, then 255,0,0 and 0,0,0. Red lands in the low
        // byte of its int, hence 0xff, and the bounds leave out the black pixel at x = 1.
        var image = PngImage.Read(png);
        Assert.Equal((2, 1), (image.Width, image.Height));
        Assert.Equal(new[] { 0xff, 0 }, image.Rgb);
        Assert.Equal(2, image.CountColours());
        Assert.Equal((0, 0, 1, 1), image.NonBlackBounds());
    }

    /// <summary>
    /// The negative length is 0xfffffff0, or -16 as a signed int. For "rows missing", a 4 by 4 RGB
    /// picture needs 4 * (1 + 12) = 52 unpacked bytes and gets 5.
    /// </summary>
    public static TheoryData<string, byte[]> Broken() => new()
    {
        { "cut inside a chunk's length", [.. Signature, 0, 0] },
        { "a length past the end", Png(Chunk("IHDR", new byte[13]) [..^3]) },
        { "a negative length", [.. Signature, 0xff, 0xff, 0xff, 0xf0, .. "IHDR"u8] },
        { "a header cut short", Png(Chunk("IHDR", new byte[5])) },
        { "a size no capture has", Png(Header(100_000, 100_000), Idat(new byte[10])) },
        { "rows missing", Png(Header(4, 4), Idat(new byte[5])) },
        { "not a PNG", "GIF89a and more"u8.ToArray() },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_file_is_refused_with_a_reason_not_a_fault(string what, byte[] file)
    {
        var e = Record.Exception(() => PngImage.Read(file));
        // A file read without complaint leaves e null, which matches neither type, so that fails
        // too.
        Assert.True(e is InvalidDataException or EndOfStreamException, $"{what}: {e?.GetType().Name}");
    }

    private static byte[] Header(int width, int height)
    {
        var data = new byte[13];
        BigEndian(data, 0, width);
        BigEndian(data, 4, height);
        // Bit depth 8 and colour type 2 mean three bytes per pixel; the last three bytes stay 0,
        // for no interlacing among others.
        data[8] = 8;
        data[9] = 2;
        return Chunk("IHDR", data);
    }

    private static byte[] Idat(byte[] rows)
    {
        using var packed = new MemoryStream();
        // The stream must be closed before ToArray, since closing writes the last block and the
        // checksum.
        using (var z = new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true))
        {
            z.Write(rows);
        }

        return Chunk("IDAT", packed.ToArray());
    }

    private static byte[] Chunk(string type, byte[] data)
    {
        // Twelve bytes surround the data: length, type and a CRC. The CRC is left at zero, so
        // these tests rely on a reader that accepts that.
        var c = new byte[12 + data.Length];
        BigEndian(c, 0, data.Length);
        System.Text.Encoding.ASCII.GetBytes(type).CopyTo(c, 4);
        data.CopyTo(c, 8);
        return c;
    }

    private static byte[] Png(params byte[][] chunks) => [.. Signature, .. chunks.SelectMany(c => c), .. Chunk("IEND", [])];

    private static void BigEndian(byte[] b, int at, int v)
    {
        b[at] = (byte)(v >> 24);
        b[at + 1] = (byte)(v >> 16);
        b[at + 2] = (byte)(v >> 8);
        b[at + 3] = (byte)v;
    }
}
