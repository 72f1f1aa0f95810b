using System.Runtime.CompilerServices;
using Tessel.Engine.Rendering;

namespace Tessel.Engine.Tests.Rendering;

/// <summary>
/// The backend storage of textures: freed when a texture is destroyed, and also when one is dropped and collected
/// without being destroyed — then on the engine's thread, at the start of its next frame.
/// </summary>
public sealed class TextureLifeTests : IDisposable
{
    readonly HeadlessHost _host = HeadlessHost.CreateTemporary();
    RenderSystem Render => _host.Engine.GetSystem<RenderSystem>();
    CpuRenderBackend Backend => (CpuRenderBackend)Render.Backend;

    public TextureLifeTests() => _host.Engine.MakeCurrent();

    public void Dispose() => _host.Dispose();

    public static TheoryData<string> Kinds => new() { "render texture", "texture" };

    // Made in a frame of its own so that nothing on the test's stack keeps the texture alive.
    [MethodImpl(MethodImplOptions.NoInlining)]
    WeakReference Use(string kind, bool destroy)
    {
        Texture t;
        if (kind == "render texture")
        {
            var rt = new RenderTexture(32, 32, name: "dropped canvas");
            Render.Backend.Clear(rt, ClearFlags.Color, Color.White);
            t = rt;
        }
        else
        {
            var tex = new Texture2D(8, 8, "dropped picture");
            Render.Backend.UploadTexture(tex);
            t = tex;
        }
        Assert.NotNull(t.BackendHandle);
        if (destroy) EngineObject.DestroyNow(t);
        return new WeakReference(t);
    }

    static void Collect(WeakReference r)
    {
        for (int i = 0; i < 10 && r.IsAlive; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.False(r.IsAlive, "the texture was not collected");
        GC.Collect();
        GC.WaitForPendingFinalizers();
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void ACollectedTextureIsFreedAtTheNextFrameOnTheEnginesThread(string kind)
    {
        _host.Step();
        int before = Backend.LiveSurfaces;
        var r = Use(kind, destroy: false);
        Assert.Equal(before + 1, Backend.LiveSurfaces);
        Collect(r);
        // Found by the collector, but not freed on its thread: it waits for the engine.
        Assert.Equal(1, Render.Orphans.Waiting);
        Assert.Equal(before + 1, Backend.LiveSurfaces);
        _host.Step();
        Assert.Equal(before, Backend.LiveSurfaces);
        Assert.Equal((0, 1L), (Render.Orphans.Waiting, Render.Orphans.Released));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void ADestroyedTextureIsFreedAtOnceAndNotAgainWhenCollected(string kind)
    {
        _host.Step();
        int before = Backend.LiveSurfaces;
        var r = Use(kind, destroy: true);
        Assert.Equal(before, Backend.LiveSurfaces);
        Collect(r);
        _host.Step();
        Assert.Equal((0, 0L), (Render.Orphans.Waiting, Render.Orphans.Released));
        Assert.Equal(before, Backend.LiveSurfaces);
    }

    [Fact]
    public void AResizedRenderTextureFreesItsOldStorageOnce()
    {
        var rt = new RenderTexture(16, 16);
        Render.Backend.Clear(rt, ClearFlags.Color, Color.White);
        int live = Backend.LiveSurfaces;
        rt.Resize(32, 32);
        Assert.Equal(live - 1, Backend.LiveSurfaces);
        Render.Backend.Clear(rt, ClearFlags.Color, Color.White);
        Assert.Equal(live, Backend.LiveSurfaces);
        EngineObject.DestroyNow(rt);
        Assert.Equal(live - 1, Backend.LiveSurfaces);
        GC.KeepAlive(rt);
    }
}
