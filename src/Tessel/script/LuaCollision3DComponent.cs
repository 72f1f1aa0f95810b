using Tessel.Engine;

namespace Tessel;

/// <summary>A script component that also forwards 3D contacts, triggers and joint breaks to its Lua instance.</summary>
/// <remarks>
/// NOTE: the engine's 3D physics answers queries only and raises no contacts or triggers; these methods take
/// messages of those names and can be called by scripts.
/// </remarks>
public class LuaCollision3DComponent : LuaComponent
{
    /// <summary>Forwards "OnCollisionEnter" with the contact record.</summary>
    public void OnCollisionEnter(object contact) => Forward("OnCollisionEnter", contact);
    /// <summary>Forwards "OnCollisionExit" with the contact record.</summary>
    public void OnCollisionExit(object contact) => Forward("OnCollisionExit", contact);
    /// <summary>Forwards "OnCollisionStay" with the contact record.</summary>
    public void OnCollisionStay(object contact) => Forward("OnCollisionStay", contact);
    /// <summary>Forwards "OnTriggerEnter" with the other collider.</summary>
    public void OnTriggerEnter(Collider3D other) => Forward("OnTriggerEnter", other);
    /// <summary>Forwards "OnTriggerStay" with the other collider.</summary>
    public void OnTriggerStay(Collider3D other) => Forward("OnTriggerStay", other);
    /// <summary>Forwards "OnTriggerExit" with the other collider.</summary>
    public void OnTriggerExit(Collider3D other) => Forward("OnTriggerExit", other);
    /// <summary>Forwards "OnJointBreak" with the break force.</summary>
    public void OnJointBreak(float breakForce) => Forward("OnJointBreak", breakForce);
}
