namespace Duskvane.Game.Rooms;

/// <summary>
/// Marks a method that other clients may run through its object's
/// <see cref="NetworkView"/>, under the name the call carries on the wire (which
/// stays as it is whatever the method is called; the game's own names are in
/// <see cref="RemoteCallNames"/>). Only marked methods can ever be called from outside.
/// Parameters are of the four kinds a call carries (int, bool, float, string), in
/// the order sent, optionally followed by one <see cref="CallSender"/> that receives
/// who sent it.
/// </summary>
[AttributeUsage(AttributeTargets.Method, Inherited = true, AllowMultiple = false)]
public sealed class RemoteCallAttribute(string name) : Attribute
{
    /// <summary>The call's name on the wire.</summary>
    public string Name { get; } = name;
}
