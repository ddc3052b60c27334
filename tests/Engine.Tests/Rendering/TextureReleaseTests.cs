using System.Runtime.CompilerServices;

namespace Engine.Tests.Rendering;

/// <summary>A texture dropped with its scene takes its backend copy with it (a long play grew by one scene's art
/// per call otherwise).</summary>
public sealed class TextureReleaseTests
{
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int UploadAndDrop(PageRecorder backend) => new Texture2D(64, 64, new byte[64 * 64 * 4], "dropped") { allowAtlas = false }.Upload(backend);

    [Fact]
    public void A_collected_texture_frees_its_backend_copy_on_the_next_frame()
    {
        var backend = new PageRecorder();
        var kept = new Texture2D(8, 8, new byte[8 * 8 * 4], "kept");
        int keptId = kept.Upload(backend);
        int id = UploadAndDrop(backend);
        Assert.True(backend.Sizes.ContainsKey(id));
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Texture2D.ReleaseOrphans();
        Assert.False(backend.Sizes.ContainsKey(id));
        Assert.True(backend.Sizes.ContainsKey(keptId));
        GC.KeepAlive(kept);
    }
}
