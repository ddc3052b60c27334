/*
 * Feeds extreme, broken or oversized input to the vector rasteriser and the image decoder, and
 * checks that each gives a well-formed result or a clear refusal. The drawing tests parse SVG text
 * or build a VectorDrawing in code, then call Rasterize inside Bounded.Run with a limit in
 * milliseconds. The image tests put PNG bytes together in memory, using Crc32 so that the chunks
 * carry valid checksums and the decoder has to judge the claimed size or the data behind it.
 */
using System.Buffers.Binary;
using System.Text;
using CsCheck;
using Engine.Native.Skia;
using Engine.Rendering.Vector;
using Engine.Tests.Hardening;

namespace Engine.Native.Tests.Hardening;

public class RasterHardeningTests
{
    private readonly SkiaVectorRasterizer raster = new();

    // Parse and draw: a drawing, or a clear error, within the time limit; never a crash.
    [Fact]
    public void Generated_documents_draw_or_are_refused_clearly()
    {
        Gen.Select(Gen.OneOf(SvgGenerators.Document, SvgGenerators.Mangled), Gen.Float[0.05f, 6f]).Sample((text, scale) => Bounded.Run(() =>
        {
            VectorDrawing d;
            try { d = SvgParser.Parse(text); }
            catch (FormatException) { return; }
            // Only the parser's FormatException counts as a refusal here. Text that parses must
            // also rasterise at any scale from 0.05 to 6, so an exception from this call fails the
            // sample.
            var img = raster.Rasterize(d, scale);
            Assert.InRange(img.width, 1, SkiaVectorRasterizer.MaxSide);
            Assert.InRange(img.height, 1, SkiaVectorRasterizer.MaxSide);
            Assert.Equal(img.width * img.height * 4, img.rgba.Length);
        }, 3000), iter: 1500);
    }

    // A few kilobytes of nested half-transparent groups over a full-size drawing: each level used to cost a layer.
    [Fact]
    public void Nested_opacity_layers_stay_within_budget()
    {
        var sb = new StringBuilder("<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"4096\" height=\"4096\">");
        // The nesting stays below the parser's own limit, since Parse must succeed here and leave
        // the refusal to Rasterize.
        for (int i = 0; i < SvgParser.MaxDepth - 1; i++) sb.Append("<g opacity=\".9\"><rect width=\"4096\" height=\"4096\" fill=\"#fff\"/>");
        for (int i = 0; i < SvgParser.MaxDepth - 1; i++) sb.Append("</g>");
        sb.Append("</svg>");
        Assert.True(sb.Length < 10_000);
        var d = SvgParser.Parse(sb.ToString());
        // Refused by its cost before any drawing: drawing it all took over twelve seconds.
        var e = Bounded.Run(() => Assert.Throws<InvalidDataException>(() => raster.Rasterize(d, 1)), 20000);
        Assert.Contains("too costly", e.Message);
    }

    [Fact]
    public void A_drawing_built_too_deep_in_code_is_refused()
    {
        // Built in code, the tree never meets the parser's depth limit, so Rasterize has to check
        // the depth itself. A plain recursive walk over 100,000 levels could overflow the stack,
        // which ends the whole test process and cannot be caught.
        var d = new VectorDrawing(10, 10);
        var g = d.root;
        for (int i = 0; i < 100_000; i++)
        {
            var inner = new VectorGroup();
            g.children.Add(inner);
            g = inner;
        }
        var e = Bounded.Run(() => Assert.Throws<InvalidDataException>(() => raster.Rasterize(d, 1)), 10000);
        Assert.Contains("deep", e.Message);
    }

    /// <summary>
    /// Gives 33 bytes: 8 of signature, then the chunk's length (4), type (4), body (13) and
    /// checksum (4). Numbers in a PNG are big-endian.
    /// </summary>
    private static byte[] PngHeader(uint width, uint height)
    {
        // Signature and an IHDR chunk claiming the size; no image data follows.
        var b = new byte[8 + 25];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }.CopyTo(b, 0);
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(8), 13);
        "IHDR"u8.CopyTo(b.AsSpan(12));
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(16), width);
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(20), height);
        b[24] = 8; b[25] = 6; // 8-bit RGBA
        // The checksum covers type and body but not the length: 4 + 13 = 17 bytes from offset 12,
        // so it is stored at 12 + 17 = 29.
        uint crc = Crc32(b.AsSpan(12, 17));
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(29), crc);
        return b;
    }

    /// <summary>
    /// The CRC-32 that PNG uses, worked out bit by bit without a table: start from all ones, shift
    /// right, XOR in the polynomial whenever a 1 drops out, and invert the result.
    /// </summary>
    private static uint Crc32(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFF;
        foreach (byte x in data)
        {
            c ^= x;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }

    [Theory]
    [InlineData(30000u, 30000u)]
    [InlineData(8000u, 8000u)]
    [InlineData(4096u, 4096u)]
    [InlineData(8193u, 1u)]
    [InlineData(1u, 100000u)]
    [InlineData(0x7fffffffu, 0x7fffffffu)]
    public void An_image_claiming_a_huge_size_is_refused_before_memory_is_taken(uint w, uint h)
    {
        // Counts managed bytes allocated on this thread, so the refusal must come before a pixel
        // array is made: 4096 x 4096 at 4 bytes a pixel is 64 MB, against the 1 MB allowed. For
        // 8193 x 1, which needs only about 32 KB, the null result is the real check.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Null(new SkiaImageDecoder().Decode(PngHeader(w, h)));
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1024 * 1024);
    }

    // The size check must not refuse a real image that packs well: a two-colour 2048x2048 picture is a few KB.
    [Fact]
    public void A_large_image_that_packs_tightly_still_decodes()
    {
        const int side = 2048;
        // Each row takes 1 + 256 bytes, so 2048 rows make 526,336 bytes before packing; the test
        // requires the finished file to stay under 8 KB.
        var raw = new byte[side * (1 + side / 8)]; // one filter byte a row, one bit a pixel, all zero
        var packed = new MemoryStream();
        // The stream must be disposed before packed is read, because the last block and the
        // checksum are written only then.
        using (var z = new System.IO.Compression.ZLibStream(packed, System.IO.Compression.CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(raw);
        var png = new MemoryStream();
        png.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        // Writes one chunk: length, type and body, checksum. The length counts the body alone
        // while the checksum covers the type as well, which is why the two are joined in typed.
        void Chunk(string type, byte[] body)
        {
            var head = new byte[4];
            BinaryPrimitives.WriteUInt32BigEndian(head, (uint)body.Length);
            png.Write(head);
            var typed = Encoding.ASCII.GetBytes(type).Concat(body).ToArray();
            png.Write(typed);
            BinaryPrimitives.WriteUInt32BigEndian(head, Crc32(typed));
            png.Write(head);
        }
        var ihdr = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(ihdr, side);
        BinaryPrimitives.WriteUInt32BigEndian(ihdr.AsSpan(4), side);
        ihdr[8] = 1; ihdr[9] = 0; // 1-bit greyscale
        Chunk("IHDR", ihdr);
        Chunk("IDAT", packed.ToArray());
        Chunk("IEND", []);
        var bytes = png.ToArray();
        Assert.True(bytes.Length < 8 * 1024, $"{bytes.Length} bytes");
        var img = new SkiaImageDecoder().Decode(bytes);
        Assert.NotNull(img);
        Assert.Equal(side, img!.Value.width);
    }

    [Fact]
    public void Mangled_images_decode_or_give_nothing()
    {
        var good = PngHeader(4, 4);
        Gen.Select(Gen.Byte.Array[0, 200], Gen.Int[0, 2]).Sample((bytes, how) => Bounded.Run(() =>
        {
            // For 0 the random bytes stand alone; for 1 and 2 they follow a valid 4 x 4 header, so
            // the decoder gets past the signature and meets the damage later.
            var data = how == 0 ? bytes : good.Concat(bytes).ToArray();
            var img = new SkiaImageDecoder().Decode(data);
            // Null is an accepted answer; a picture must have exactly 4 bytes for each pixel.
            if (img is { } i) Assert.Equal(i.width * i.height * 4, i.rgba.Length);
        }), iter: 2000);
    }
}
