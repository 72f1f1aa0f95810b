using Tessel.Engine;

namespace Tessel.Script;

/// <summary>A script component that also forwards the 3D contacts and triggers of its object to its Lua instance.</summary>
/// <remarks>
/// The physics world sends these as messages by name, which reach the methods below (the engine has no joints, so
/// "OnJointBreak" comes only from scripts).
/// </remarks>
public class LuaCollision3DComponent : LuaComponent
{
    /// <summary>Forwards "OnCollisionEnter" with the contact record.</summary>
    public void OnCollisionEnter(Contact3D contact) => Forward("OnCollisionEnter", contact);
    /// <summary>Forwards "OnCollisionExit" with the contact record.</summary>
    public void OnCollisionExit(Contact3D contact) => Forward("OnCollisionExit", contact);
    /// <summary>Forwards "OnCollisionStay" with the contact record.</summary>
    public void OnCollisionStay(Contact3D contact) => Forward("OnCollisionStay", contact);
    /// <summary>Forwards "OnTriggerEnter" with the other collider.</summary>
    public void OnTriggerEnter(Collider3D other) => Forward("OnTriggerEnter", other);
    /// <summary>Forwards "OnTriggerStay" with the other collider.</summary>
    public void OnTriggerStay(Collider3D other) => Forward("OnTriggerStay", other);
    /// <summary>Forwards "OnTriggerExit" with the other collider.</summary>
    public void OnTriggerExit(Collider3D other) => Forward("OnTriggerExit", other);
    /// <summary>Forwards "OnJointBreak" with the break force.</summary>
    public void OnJointBreak(float breakForce) => Forward("OnJointBreak", breakForce);
}
