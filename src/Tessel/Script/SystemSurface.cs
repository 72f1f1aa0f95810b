using Tessel.Lua;

namespace Tessel;

/// <summary>The system's classes that the game scripts see: one line per class, in the order of the subsystems.</summary>
public sealed class SystemSurface : ILuaSurfaceModule
{
    /// <summary>Registers every system class with <paramref name="reg"/>.</summary>
    public void Register(ClassRegistry reg)
    {
        // launch
        reg.Class(typeof(AppConst));
        reg.Class<Config>();
        reg.Class(typeof(LuaConst));
        reg.Class<AssetsRef>();
        reg.Class<GlobalManager>();
        reg.Class<ModuleManager>();
        reg.Class(typeof(Messenger));
        // The launch components (MainAppLaunchPageManager, MainAppLaunchController, MainAppLoadingPage, LoadingTrack,
        // LoadingTrackAsset) run before the scripts and stay out of their reach: never register them.
        // resources
        reg.Class<ResManager>();
        reg.Class<ResManager.Asset>();
        reg.Class(typeof(AssetType));
        reg.Class(typeof(AssetPath));
        reg.Class<AssetBundleManager>();
        reg.Class<Bundles>();
        reg.Class<PoolManager>();
        reg.Class<SQLiteExtension.SQLite>();
        reg.Class<DynamicAsset>();
        // update: the client is a global table for the scripts although its C# class sits in the Tessel namespace;
        // the download engine (SingleStreamingWebRequest, SingleStreamingDownloader, BaseCustomWebRequest,
        // BaseDownloader, SimpleDownload, DownloadSingleFiles) stays out of the scripts' reach
        reg.Global<AppUpdateAndDownloader>();
        // script
        reg.Class<LuaManager>();
        reg.Class<LuaBehaviour>();
        reg.Class<LuaComponent>();
        reg.Class<LuaAnimatorComponent>();
        reg.Class<LuaCollision2DComponent>();
        reg.Class<LuaCollision3DComponent>();
        reg.Class<LuaRenderComponent>();
        reg.Class<LuaUGUIComponent>();
        reg.Class<LuaUGUIDragerComponent>();
        reg.Class<LuaUGUIPointerAndDragerComponent>();
        reg.Class(typeof(Util));
        reg.Class(typeof(LuaHelper));
        reg.Class(typeof(LuaProfiler));
        // paint
        reg.Class<Painter>();
        reg.Class<Painter.PaintType>();
        reg.Class<Paint3D>();
        reg.Class<Paint3D.PaintType>();
        reg.Class<PainterProgressChecker>();
        reg.Class<PaintCompleteChecker>();
        reg.Class<PainterCheckData>();
        reg.Class<ScribbleCheckData>();
        reg.Class<SpriteMask>();
        reg.Class<SpriteMask.MaskType>();
        reg.Class<SpriteMask2>();
        reg.Class<UIMask>();
        reg.Class<RenderTexturePainter>();
        reg.Class<RenderTexturePainter.PaintType>();
        // audio
        reg.Class<AudioManager>();
        // touch
        reg.Class<SpriteDrag>();
        reg.Class<SpriteDrag.TriggerType>();
        reg.Class<SpriteDrag.DragBackEffect>();
        reg.Class<DragValidCheck>();
        reg.Class<SpriteLayerInputManager>();
        reg.Class<SpriteLayerInputManager.TouchEvent>();
        reg.Class(typeof(InputUtil));
        reg.Class<UGUIDrag>();
        reg.Class<UGUIDrag.TriggerType>();
        reg.Class<UGUIDrag.DragBackEffect>();
        reg.Class<UGUIDrag.DragValidCheck>();
        reg.Class(typeof(MathUtil));
        reg.Class(typeof(TransformExtension));
        reg.Extensions(typeof(TransformExtension));
        reg.Class<CameraBannerAdjust>();
        reg.Class<Native2DLayerScaler>();
        reg.Class<QuadFitScreen>();
        reg.Class<ChangeAttchment>();
        reg.Class<Particle2DConfig>();
        reg.Class<Particle2DConfig.EmitterType>();
        reg.Class<EventWithInt>();
        reg.Class<HairData>();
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
        reg.Class<PluginManager>();
        reg.Class<InternalSDKManagerScript>();
        reg.Class<AdsManagerScript>();
        reg.Class<AnalyticsSDKScript>();
        reg.Class<ShareControllerScript>();
        reg.Class<RateToolScript>();
        reg.Class<NewsBlastScript>();
        reg.Class<RuntimePermissionScript>();
        reg.Class<PERMISSION>();
        // promo: the more-games button and its facade stay out of the scripts' reach
    }
}
