using Engine.Native.Skia;
using SkiaSharp;

namespace IconMaker;

/// <summary>
/// <c>dotnet run --project tools/IconMaker -- [REPO]</c> renders the game's icon into
/// <c>packaging/icons/hicolor/NxN/apps/</c> (the sizes desktop icon themes look for) and
/// <c>src/Game.Launcher/HelloAnimals.ico</c> (the icon inside the Windows executable). The files are committed,
/// so packaging needs no renderer; run this again after the art changes.
/// </summary>
public static class Program
{
    public const string IconName = "com.nimbo.HelloAnimals";
    private static readonly int[] ThemeSizes = { 16, 22, 24, 32, 48, 64, 128, 256, 512 };
    private static readonly int[] WindowsSizes = { 16, 24, 32, 48, 64, 256 };

    public static int Main(string[] args)
    {
        string repo = args.Length > 0 ? args[0] : ".";
        if (!File.Exists(Path.Combine(repo, "Nimbo.sln")))
        {
            Console.Error.WriteLine($"icons: {Path.GetFullPath(repo)} is not the repository root");
            return 2;
        }
        var drawing = Game.AppIcon.Drawing();
        var rasterizer = new SkiaVectorRasterizer();
        var pngs = new Dictionary<int, byte[]>();
        foreach (int size in ThemeSizes.Union(WindowsSizes))
        {
            var image = rasterizer.Rasterize(drawing, size / Game.AppIcon.Side);
            pngs[size] = Png(image.rgba, image.width, image.height);
        }
        foreach (int size in ThemeSizes)
        {
            string dir = Path.Combine(repo, "packaging", "icons", "hicolor", $"{size}x{size}", "apps");
            Directory.CreateDirectory(dir);
            File.WriteAllBytes(Path.Combine(dir, IconName + ".png"), pngs[size]);
        }
        File.WriteAllBytes(Path.Combine(repo, "src", "Game.Launcher", "HelloAnimals.ico"), Ico(WindowsSizes.Select(s => (s, pngs[s])).ToList()));
        Console.WriteLine($"icons: {ThemeSizes.Length} theme sizes and the Windows icon written");
        return 0;
    }

    private static byte[] Png(byte[] rgba, int w, int h)
    {
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        System.Runtime.InteropServices.Marshal.Copy(rgba, 0, bitmap.GetPixels(), rgba.Length);
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>An .ico holding PNG images (read by Windows Vista and later, and by the resource compiler).</summary>
    private static byte[] Ico(List<(int size, byte[] png)> images)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write((ushort)0);
        w.Write((ushort)1);
        w.Write((ushort)images.Count);
        int offset = 6 + 16 * images.Count;
        foreach (var (size, png) in images)
        {
            w.Write((byte)(size >= 256 ? 0 : size));
            w.Write((byte)(size >= 256 ? 0 : size));
            w.Write((byte)0);
            w.Write((byte)0);
            w.Write((ushort)1);
            w.Write((ushort)32);
            w.Write(png.Length);
            w.Write(offset);
            offset += png.Length;
        }
        foreach (var (_, png) in images) w.Write(png);
        return ms.ToArray();
    }
}
