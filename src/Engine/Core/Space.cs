namespace Duskvane.Engine.Core;

/// <summary>The frame in which a move or turn is given.</summary>
public enum Space
{
    /// <summary>The world's axes.</summary>
    World,

    /// <summary>The object's own axes.</summary>
    Self,
}
