using Tessel.Audio;
using Tessel.Launch;
using Tessel.Lua;
using Tessel.Native;
using Tessel.Paint;
using Tessel.Resources;
using Tessel.Touch;
using Tessel.Update;

namespace Tessel.Script;

/// <summary>
/// The system's classes that the game scripts see: one line per class, in the order of the subsystems, each with the
/// table the scripts know it by (a global with <c>Global</c>, <c>table: "Tessel"</c>, <c>table: "SQLiteExtension"</c>);
/// the C# namespaces (Tessel.Launch, Tessel.Paint, ...) never show. A nested type sits in its class's table.
/// </summary>
public sealed class SystemSurface : ILuaSurfaceModule
{
    /// <summary>Registers every system class with <paramref name="reg"/>.</summary>
    public void Register(ClassRegistry reg)
    {
        // launch
        reg.Class(typeof(AppConst), table: "Tessel");
        reg.Class<Config>(table: "Tessel");
        reg.Class(typeof(LuaConst), table: "Tessel");
        reg.Class<AssetsRef>(table: "Tessel");
        reg.Global<GlobalManager>();
        reg.Global<ModuleManager>();
        reg.Global(typeof(Messenger));
        // The launch components (MainAppLaunchPageManager, MainAppLaunchController, MainAppLoadingPage, LoadingTrack,
        // LoadingTrackAsset) run before the scripts and stay out of their reach: never register them.
        // resources
        reg.Global<ResManager>();
        reg.Class<ResManager.Asset>();
        reg.Global(typeof(AssetType));
        reg.Global(typeof(AssetPath));
        reg.Class<AssetBundleManager>(table: "Tessel");
        reg.Class<Bundles>(table: "Tessel");
        reg.Global<PoolManager>();
        reg.Class<SQLite>(table: "SQLiteExtension");
        reg.Global<DynamicAsset>();
        // update: the download engine (SingleStreamingWebRequest, SingleStreamingDownloader, BaseCustomWebRequest,
        // BaseDownloader, SimpleDownload, DownloadSingleFiles) stays out of the scripts' reach
        reg.Global<AppUpdateAndDownloader>();
        // script
        reg.Class<LuaManager>(table: "Tessel");
        reg.Class<LuaBehaviour>(table: "Tessel");
        reg.Class<LuaComponent>(table: "Tessel");
        reg.Class<LuaAnimatorComponent>(table: "Tessel");
        reg.Class<LuaCollision2DComponent>(table: "Tessel");
        reg.Class<LuaCollision3DComponent>(table: "Tessel");
        reg.Class<LuaRenderComponent>(table: "Tessel");
        reg.Class<LuaUGUIComponent>(table: "Tessel");
        reg.Class<LuaUGUIDragerComponent>(table: "Tessel");
        reg.Class<LuaUGUIPointerAndDragerComponent>(table: "Tessel");
        reg.Class(typeof(Util), table: "Tessel");
        reg.Class(typeof(LuaHelper), table: "Tessel");
        reg.Global(typeof(LuaProfiler));
        // paint
        reg.Global<Painter>();
        reg.Class(typeof(Painter.PaintType));
        reg.Global<Paint3D>();
        reg.Class(typeof(Paint3D.PaintType));
        reg.Global<PainterProgressChecker>();
        reg.Global<PaintCompleteChecker>();
        reg.Global<PainterCheckData>();
        reg.Global<ScribbleCheckData>();
        reg.Global<SpriteMask>();
        reg.Class(typeof(SpriteMask.MaskType));
        reg.Global<SpriteMask2>();
        reg.Global<UIMask>();
        reg.Global<RenderTexturePainter>();
        reg.Class(typeof(RenderTexturePainter.PaintType));
        // audio
        reg.Global<AudioManager>();
        // touch
        reg.Global<SpriteDrag>();
        reg.Class(typeof(SpriteDrag.TriggerType));
        reg.Class(typeof(SpriteDrag.DragBackEffect));
        reg.Global<DragValidCheck>();
        reg.Global<SpriteLayerInputManager>();
        reg.Class<SpriteLayerInputManager.TouchEvent>();
        reg.Global(typeof(InputUtil));
        reg.Global<UGUIDrag>();
        reg.Class(typeof(UGUIDrag.TriggerType));
        reg.Class(typeof(UGUIDrag.DragBackEffect));
        reg.Class<UGUIDrag.DragValidCheck>();
        reg.Global(typeof(MathUtil));
        reg.Global(typeof(TransformExtension));
        reg.Extensions(typeof(TransformExtension));
        reg.Global<CameraBannerAdjust>();
        reg.Global<Native2DLayerScaler>();
        reg.Global<QuadFitScreen>();
        reg.Global<ChangeAttchment>();
        reg.Global<Particle2DConfig>();
        reg.Class(typeof(Particle2DConfig.EmitterType));
        reg.Global<EventWithInt>();
        reg.Global<HairData>();
        reg.Class<Tessel.Engine.Skeletal.SkeletonAnimation>();
        reg.Class<Tessel.Engine.Skeletal.SkeletonData>();
        reg.Class<Tessel.Engine.Skeletal.Skeleton>();
        reg.Class<Tessel.Engine.Skeletal.Skin>();
        reg.Class<Tessel.Engine.Skeletal.Slot>();
        reg.Class<Tessel.Engine.Skeletal.SlotData>();
        reg.Class<Tessel.Engine.Skeletal.Attachment>();
        reg.Class<Tessel.Engine.Skeletal.RegionAttachment>();
        reg.Class<Tessel.Engine.Skeletal.MeshAttachment>();
        // native (AdType and BannerAdPosition stay out: ad types reach the scripts as plain integers)
        reg.Global<PluginManager>();
        reg.Global<InternalSDKManagerScript>();
        reg.Global<AdsManagerScript>();
        reg.Global<AnalyticsSDKScript>();
        reg.Global<ShareControllerScript>();
        reg.Global<RateToolScript>();
        reg.Global<NewsBlastScript>();
        reg.Global<RuntimePermissionScript>();
        reg.Global(typeof(PERMISSION));
        // promo: the more-games button and its facade stay out of the scripts' reach
    }
}
