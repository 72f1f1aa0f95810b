namespace Tessel.Lua;

/// <summary>One subsystem's part of the script surface: registers its classes with one line each.</summary>
public interface ILuaSurfaceModule
{
    /// <summary>Registers the subsystem's classes, e.g. <c>reg.Class&lt;Painter&gt;()</c>.</summary>
    void Register(ClassRegistry reg);
}
