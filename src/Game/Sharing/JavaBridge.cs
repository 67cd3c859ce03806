namespace Duskvane.Game.Sharing;

/// <summary>
/// The bridge to the phone platform's classes and objects, reached by name: a
/// class by its full name, its static fields and methods, new objects, and the
/// running activity. The desktop build emulates the few classes the game uses
/// (<see cref="DesktopJavaBridge"/>).
/// </summary>
public interface IJavaBridge
{
    /// <summary>A handle on a class; <see cref="JavaException"/> when there is no such class.</summary>
    JavaClass FindClass(string className);

    /// <summary>A new object of a class, made with these constructor arguments.</summary>
    JavaObject NewObject(string className, params object?[] args);

    /// <summary>The activity the game runs in.</summary>
    JavaObject CurrentActivity();
}

/// <summary>A class seen through the bridge.</summary>
public abstract class JavaClass
{
    public abstract string Name { get; }

    public abstract object? GetStatic(string field);

    public abstract object? CallStatic(string method, params object?[] args);

    public T GetStatic<T>(string field) => Cast<T>(GetStatic(field), Name + "." + field);

    public T CallStatic<T>(string method, params object?[] args) => Cast<T>(CallStatic(method, args), Name + "." + method);

    internal static T Cast<T>(object? value, string what) =>
        value is T t ? t : throw new JavaException($"{what} gave {value?.GetType().Name ?? "null"}, not {typeof(T).Name}");
}

/// <summary>An object seen through the bridge.</summary>
public abstract class JavaObject
{
    public abstract string ClassName { get; }

    public abstract object? Call(string method, params object?[] args);

    public T Call<T>(string method, params object?[] args) => JavaClass.Cast<T>(Call(method, args), ClassName + "." + method);
}

/// <summary>A class, field or method the bridge does not have, or a call the platform refused.</summary>
public sealed class JavaException : Exception
{
    public JavaException()
    {
    }

    public JavaException(string message)
        : base(message)
    {
    }

    public JavaException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
