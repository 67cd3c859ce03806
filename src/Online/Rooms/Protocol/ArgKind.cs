namespace Duskvane.Online.Rooms.Protocol;

/// <summary>The four kinds of call argument, as sent (a boolean's value is in its kind byte).</summary>
public enum ArgKind : byte
{
    Int = 1,
    False = 2,
    True = 3,
    Float = 4,
    Text = 5,
}
