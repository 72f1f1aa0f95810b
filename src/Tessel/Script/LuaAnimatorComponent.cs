namespace Tessel.Script;

/// <summary>A script component that also forwards animator events to its Lua instance.</summary>
/// <remarks>
/// An <see cref="Tessel.Engine.Animator"/> on the object sends these as messages by name every step it plays
/// ("OnAnimatorIK" only with its IK pass on); a clip's own events reach any script component by name.
/// </remarks>
public class LuaAnimatorComponent : LuaComponent
{
    /// <summary>Forwards the inverse-kinematics pass of layer <paramref name="layerIndex"/> as "OnAnimatorIK".</summary>
    public void OnAnimatorIK(int layerIndex) => Forward("OnAnimatorIK", layerIndex);

    /// <summary>Forwards a root-motion step as "OnAnimatorMove".</summary>
    public void OnAnimatorMove() => Forward("OnAnimatorMove");
}
