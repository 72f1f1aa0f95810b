namespace Tessel;

/// <summary>A script component that also forwards animator events to its Lua instance.</summary>
/// <remarks>Nothing in the engine raises these (no inverse kinematics or root motion); scripts and other systems may call them.</remarks>
public class LuaAnimatorComponent : LuaComponent
{
    /// <summary>Forwards the inverse-kinematics pass of layer <paramref name="layerIndex"/> as "OnAnimatorIK".</summary>
    public void OnAnimatorIK(int layerIndex) => Forward("OnAnimatorIK", layerIndex);

    /// <summary>Forwards a root-motion step as "OnAnimatorMove".</summary>
    public void OnAnimatorMove() => Forward("OnAnimatorMove");
}
