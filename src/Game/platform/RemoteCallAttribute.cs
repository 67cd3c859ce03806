namespace Duskvane.Game.Platform;

/// <summary>
/// Marks a method that other clients may run through its object's
/// <see cref="NetworkView"/>. Only marked methods can ever be called from outside;
/// the call's name is the method's name. Parameters are of the four kinds a call
/// carries (int, bool, float, string), in the order sent, optionally followed by
/// one <see cref="CallSender"/> that receives who sent it.
/// </summary>
[AttributeUsage(AttributeTargets.Method, Inherited = true, AllowMultiple = false)]
public sealed class RemoteCallAttribute : Attribute
{
}
