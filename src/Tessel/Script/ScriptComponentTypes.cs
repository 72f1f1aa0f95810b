/*
 * Fills the three type registries that content files are resolved against: component types, data
 * asset types and the value types met inside scene data. Being a module initializer, Register is
 * run by the runtime once, before other code of this assembly, so nothing calls it by hand and it
 * must not count on a running engine. It only hands over type objects and keeps no state itself. A
 * new component, data asset or scene value type needs its own line here, because nothing scans the
 * assembly for it.
 */
using System.Runtime.CompilerServices;
using Tessel.Engine.Content;

namespace Tessel.Script;

/// <summary>Lets scene, template and data asset files name the system's component and data asset types.</summary>
internal static class ScriptComponentTypes
{
    // The names are listed in code so a trimmed program finds the same types; the lists must be in place before any
    // scene file is read, whoever touches the system first. LuaLooper's assembly has no list of its own.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        // The generic calls cover the script host's own components, and the same ten types are
        // passed to AddSystemType further down. A script component added or removed here has to
        // change in both lists to keep them in step.
        ComponentTypes.Register<LuaBehaviour>();
        ComponentTypes.Register<LuaComponent>();
        ComponentTypes.Register<LuaAnimatorComponent>();
        ComponentTypes.Register<LuaCollision2DComponent>();
        ComponentTypes.Register<LuaCollision3DComponent>();
        ComponentTypes.Register<LuaRenderComponent>();
        ComponentTypes.Register<LuaUGUIComponent>();
        ComponentTypes.Register<LuaUGUIDragerComponent>();
        ComponentTypes.Register<LuaUGUIPointerAndDragerComponent>();
        ComponentTypes.Register<LuaManager>();
        // From here the entries run in alphabetical order of namespace and class, which makes a
        // missing one easy to spot. Using typeof rather than text means a renamed or deleted class
        // stops the build here.
        ComponentTypes.AddSystemType(typeof(Tessel.Audio.AudioManager));
        ComponentTypes.AddSystemType(typeof(Tessel.Launch.GlobalManager));
        // Being listed here is separate from being visible to Lua: SystemSurface deliberately
        // leaves out this type and the three MainApp types below, yet scene files may still name
        // them.
        ComponentTypes.AddSystemType(typeof(Tessel.Launch.LoadingTrackAsset));
        ComponentTypes.AddSystemType(typeof(Tessel.Launch.MainAppLaunchController));
        ComponentTypes.AddSystemType(typeof(Tessel.Launch.MainAppLaunchPageManager));
        ComponentTypes.AddSystemType(typeof(Tessel.Launch.MainAppLoadingPage));
        ComponentTypes.AddSystemType(typeof(Tessel.Launch.MessengerHelper));
        ComponentTypes.AddSystemType(typeof(Tessel.Launch.ModuleManager));
        ComponentTypes.AddSystemType(typeof(Tessel.Launch.Report));
        ComponentTypes.AddSystemType(typeof(Tessel.Native.PluginManager));
        ComponentTypes.AddSystemType(typeof(Tessel.Paint.Paint3D));
        ComponentTypes.AddSystemType(typeof(Tessel.Paint.PaintCompleteChecker));
        ComponentTypes.AddSystemType(typeof(Tessel.Paint.Painter));
        ComponentTypes.AddSystemType(typeof(Tessel.Paint.PainterProgressChecker));
        ComponentTypes.AddSystemType(typeof(Tessel.Paint.RenderTexturePainter));
        ComponentTypes.AddSystemType(typeof(Tessel.Paint.SpriteMask));
        ComponentTypes.AddSystemType(typeof(Tessel.Paint.SpriteMask2));
        ComponentTypes.AddSystemType(typeof(Tessel.Paint.UIMask));
        ComponentTypes.AddSystemType(typeof(Tessel.Promo.CloseMoreGameCtr));
        ComponentTypes.AddSystemType(typeof(Tessel.Promo.MoreGameButton));
        ComponentTypes.AddSystemType(typeof(Tessel.Resources.AssetBundleManager));
        ComponentTypes.AddSystemType(typeof(Tessel.Resources.DynamicAsset));
        ComponentTypes.AddSystemType(typeof(Tessel.Resources.PoolManager));
        ComponentTypes.AddSystemType(typeof(Tessel.Resources.ResManager));
        ComponentTypes.AddSystemType(typeof(Tessel.Script.LuaAnimatorComponent));
        ComponentTypes.AddSystemType(typeof(Tessel.Script.LuaBehaviour));
        ComponentTypes.AddSystemType(typeof(Tessel.Script.LuaCollision2DComponent));
        ComponentTypes.AddSystemType(typeof(Tessel.Script.LuaCollision3DComponent));
        ComponentTypes.AddSystemType(typeof(Tessel.Script.LuaComponent));
        ComponentTypes.AddSystemType(typeof(Tessel.Script.LuaManager));
        ComponentTypes.AddSystemType(typeof(Tessel.Script.LuaRenderComponent));
        ComponentTypes.AddSystemType(typeof(Tessel.Script.LuaUGUIComponent));
        ComponentTypes.AddSystemType(typeof(Tessel.Script.LuaUGUIDragerComponent));
        ComponentTypes.AddSystemType(typeof(Tessel.Script.LuaUGUIPointerAndDragerComponent));
        ComponentTypes.AddSystemType(typeof(Tessel.Touch.CameraBannerAdjust));
        ComponentTypes.AddSystemType(typeof(Tessel.Touch.ChangeAttchment));
        ComponentTypes.AddSystemType(typeof(Tessel.Touch.HairData));
        ComponentTypes.AddSystemType(typeof(Tessel.Touch.Native2DLayerScaler));
        ComponentTypes.AddSystemType(typeof(Tessel.Touch.QuadFitScreen));
        ComponentTypes.AddSystemType(typeof(Tessel.Touch.SpriteDrag));
        ComponentTypes.AddSystemType(typeof(Tessel.Touch.SpriteLayerInputManager));
        ComponentTypes.AddSystemType(typeof(Tessel.Touch.UGUIDrag));
        ComponentTypes.AddSystemType(typeof(Tessel.Update.AppUpdateAndDownloader));
        ComponentTypes.AddSystemType(typeof(Tessel.Update.DownloadSingleFiles));
        // A nested class is a type of its own, whose runtime name joins the two parts with a plus
        // sign (DownloadSingleFiles+Item), so it gets its own entry beside its outer class.
        ComponentTypes.AddSystemType(typeof(Tessel.Update.DownloadSingleFiles.Item));
        ComponentTypes.AddSystemType(typeof(Tessel.Lua.LuaLooper));
        // Data assets go to the registry of DataAssetFile, not to ComponentTypes, as they are
        // files of their own and not parts of a scene object.
        DataAssetFile.AddSystemType(typeof(Tessel.Paint.PainterCheckData));
        DataAssetFile.AddSystemType(typeof(Tessel.Paint.ScribbleCheckData));
        SceneValueTypes.Add(typeof(Tessel.Launch.AssetsRef));
        SceneValueTypes.Add(typeof(Tessel.Resources.ResManager.Asset));
        // A closed generic is a different type from its element, so List of ScribbleCheckData
        // needs this entry although ScribbleCheckData is listed above as a data asset. A list of
        // another element type would need its own line.
        SceneValueTypes.Add(typeof(List<Tessel.Paint.ScribbleCheckData>));
    }
}
