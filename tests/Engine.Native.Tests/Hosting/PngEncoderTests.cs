/*
 * Tests the PNG encoder from two sides: SDL's reader must give back the same pixels, and the bytes
 * themselves are checked for signature, chunk layout and checksums. Pattern makes repeatable input
 * from a seed, Encode writes it to memory, and DecodeWithSdl turns the result back into tightly
 * packed RGBA.
 */
using Engine.Native.Sdl;
using Engine.Rendering;
using SDL;
using static SDL.SDL3;

namespace Engine.Native.Tests.Hosting;

public unsafe class PngEncoderTests
{
    private static byte[] Pattern(int w, int h, int seed)
    {
        var rng = new Random(seed);
        var px = new byte[w * h * 4];
        rng.NextBytes(px);
        // a flat band too, so runs and the Sub filter's zero deltas are exercised
        for (int i = 0; i < w * 4; i++) px[i] = (byte)(i % 4 == 3 ? 255 : 40);
        return px;
    }

    private static byte[] Encode(byte[] px, int w, int h)
    {
        using var ms = new MemoryStream();
        PngEncoder.Write(ms, px, w, h);
        return ms.ToArray();
    }

    /// <summary>Decodes with SDL's own PNG reader, an implementation independent of ours.</summary>
    private static byte[] DecodeWithSdl(byte[] png, out int w, out int h)
    {
        SdlSetup.InitHeadless();
        // SDL reads straight from the managed array, so the array stays pinned until loading is
        // done.
        fixed (byte* p = png)
        {
            var io = SDL_IOFromConstMem((IntPtr)p, (UIntPtr)png.Length);
            // Passing true makes SDL close the stream, even when loading fails.
            var surf = SDL_LoadPNG_IO(io, true);
            Assert.True(surf != null, "SDL could not read the PNG: " + SDL_GetError());
            try
            {
                w = surf->w; h = surf->h;
                var rgba = new byte[w * h * 4];
                fixed (byte* d = rgba)
                    Assert.True(SDL_ConvertPixels(w, h, surf->format, surf->pixels, surf->pitch, SdlRenderBackend.RgbaBytes, (IntPtr)d, w * 4));
                return rgba;
            }
            finally { SDL_DestroySurface(surf); }
        }
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(7, 3)]
    [InlineData(64, 33)]
    public void Round_trips_every_pixel_through_an_independent_decoder(int w, int h)
    {
        var px = Pattern(w, h, w * 31 + h);
        var back = DecodeWithSdl(Encode(px, w, h), out int dw, out int dh);
        Assert.Equal((w, h), (dw, dh));
        Assert.Equal(px, back);
    }

    [Fact]
    public void Same_pixels_give_same_bytes_and_one_changed_pixel_changes_them()
    {
        var px = Pattern(20, 10, 5);
        var first = Encode(px, 20, 10);
        Assert.Equal(first, Encode((byte[])px.Clone(), 20, 10));
        // Flips the lowest bit of the green byte of pixel 57, at column 17 of row 2.
        px[4 * 57 + 1] ^= 1;
        Assert.NotEqual(first, Encode(px, 20, 10));
    }

    [Fact]
    public void Chunks_carry_correct_crcs()
    {
        var png = Encode(Pattern(9, 4, 1), 9, 4);
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, png[..8]);
        // IEND's CRC is a fixed, well-known value.
        Assert.Equal(new byte[] { 0xAE, 0x42, 0x60, 0x82 }, png[^4..]);
        int pos = 8;
        while (pos < png.Length)
        {
            int len = (png[pos] << 24) | (png[pos + 1] << 16) | (png[pos + 2] << 8) | png[pos + 3];
            // A chunk is a 4-byte big-endian length, a 4-byte type, the data and a 4-byte CRC. The
            // CRC covers type and data but not the length. Crc32 only continues a running value,
            // so the caller supplies the all-ones start and the final inversion.
            uint crc = PngEncoder.Crc32(0xFFFFFFFFu, png.AsSpan(pos + 4, len + 4)) ^ 0xFFFFFFFFu;
            uint stored = (uint)((png[pos + 8 + len] << 24) | (png[pos + 9 + len] << 16) | (png[pos + 10 + len] << 8) | png[pos + 11 + len]);
            Assert.Equal(stored, crc);
            // The 12 bytes are length, type and CRC; an empty chunk such as IEND still advances by
            // them.
            pos += 12 + len;
        }
        Assert.Equal(png.Length, pos);
    }

    /// <summary>
    /// A 2x2 picture needs 16 bytes, so 15 and 17 miss by one on either side. For 0x2 the empty
    /// buffer does match, so the zero width itself must be refused.
    /// </summary>
    [Theory]
    [InlineData(2, 2, 15)]
    [InlineData(2, 2, 17)]
    [InlineData(0, 2, 0)]
    public void Refuses_buffers_that_do_not_match_the_size(int w, int h, int bytes)
    {
        Assert.ThrowsAny<ArgumentException>(() => PngEncoder.Write(new MemoryStream(), new byte[bytes], w, h));
    }
}
