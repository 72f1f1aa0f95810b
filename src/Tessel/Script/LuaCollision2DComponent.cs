using Tessel.Engine;

namespace Tessel.Script;

/// <summary>A script component that also forwards the 2D contacts and triggers of its object to its Lua instance.</summary>
public class LuaCollision2DComponent : LuaComponent, ICollisionReceiver2D, ITriggerReceiver2D
{
    // The physics world calls these interfaces; methods named like the Lua ones would also receive its messages
    // by name and forward every event twice.
    void ICollisionReceiver2D.ContactBegan(Contact2D contact) => Forward("OnCollisionEnter2D", contact);
    void ICollisionReceiver2D.ContactStayed(Contact2D contact) => Forward("OnCollisionStay2D", contact);
    void ICollisionReceiver2D.ContactEnded(Contact2D contact) => Forward("OnCollisionExit2D", contact);
    void ITriggerReceiver2D.TriggerEntered(Collider2D other) => Forward("OnTriggerEnter2D", other);
    void ITriggerReceiver2D.TriggerStayed(Collider2D other) => Forward("OnTriggerStay2D", other);
    void ITriggerReceiver2D.TriggerExited(Collider2D other) => Forward("OnTriggerExit2D", other);

    /// <summary>Forwards a broken 2D joint as "OnJointBreak2D" (the engine has no joints yet; callable by scripts).</summary>
    public void OnJointBreak2D(object joint) => Forward("OnJointBreak2D", joint);
}
