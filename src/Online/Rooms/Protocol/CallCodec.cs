/*
 * Turns a remote call into bytes and back, or checks one in passing without building it.
 * WriteBody, SkipBody and ReadBody walk the same layout: view id, name, one count byte, then for
 * each argument a kind byte and its value, if it has one. A change to the layout must therefore be
 * made in all three. Bad arguments on the sending side throw ArgumentException, bad bytes on the
 * receiving side ProtocolException.
 */
namespace Duskvane.Online.Rooms.Protocol;

/// <summary>
/// The body of a remote call: view id, operation name, arguments. Arguments are
/// of four kinds only: 32-bit integer, boolean, 32-bit float and text.
/// </summary>
public static class CallCodec
{
    /// <exception cref="ArgumentException">An argument of another kind, or more than the limit.</exception>
    public static void WriteBody(PacketWriter w, int viewId, string name, ReadOnlySpan<object?> args, Limits limits)
    {
        // Both size checks come before the first write, so these failures leave the writer
        // untouched. A bad argument is found only inside the loop, after part of the body is
        // written; CallTable encodes into a scratch writer first, so its batch gets nothing in
        // that case.
        if (args.Length > limits.MaxArguments)
        {
            throw new ArgumentException($"a call takes at most {limits.MaxArguments} arguments", nameof(args));
        }
        if (name.Length > limits.MaxText)
        {
            throw new ArgumentException($"call name longer than {limits.MaxText} characters", nameof(name));
        }
        w.Int(viewId);
        w.Text(name);
        w.Byte((byte)args.Length);
        foreach (var a in args)
        {
            switch (a)
            {
                case int i:
                    w.Byte((byte)ArgKind.Int);
                    w.Int(i);
                    break;
                case bool b:
                    w.Byte((byte)(b ? ArgKind.True : ArgKind.False));
                    break;
                // NaN and infinities fail this guard and fall to the default case, because
                // PacketReader.Float would reject them at the other end.
                case float f when float.IsFinite(f):
                    w.Byte((byte)ArgKind.Float);
                    w.Float(f);
                    break;
                case string s when s.Length <= limits.MaxText:
                    w.Byte((byte)ArgKind.Text);
                    w.Text(s);
                    break;
                // Only a text over the limit gets here, as the guarded case above takes the rest.
                case string:
                    throw new ArgumentException($"text argument longer than {limits.MaxText} characters", nameof(args));
                // Null matches no type pattern, so it ends here too, as does a long or a double:
                // nothing is converted to a kind that could be sent.
                default:
                    throw new ArgumentException($"argument of kind {a?.GetType().Name ?? "null"}: only int, bool, finite float and string are sent", nameof(args));
            }
        }
    }

    /// <exception cref="ProtocolException">The body does not parse or breaks a limit.</exception>
    /// <summary>Checks a call body as <see cref="ReadBody"/> reads it and passes over it, making nothing (the server relays bodies it need not read).</summary>
    public static void SkipBody(ref PacketReader r, Limits limits)
    {
        // The value is dropped, but the read is needed to move past it.
        r.Int();
        r.SkipText(limits.MaxText);
        var count = r.Byte();
        if (count > limits.MaxArguments)
        {
            throw new ProtocolException(RoomError.TooLarge, $"{count} arguments, at most {limits.MaxArguments}");
        }
        for (var i = 0; i < count; i++)
        {
            switch ((ArgKind)r.Byte())
            {
                case ArgKind.Int:
                    r.Int();
                    break;
                // The kind byte already holds the value, so no more bytes are consumed.
                case ArgKind.False:
                case ArgKind.True:
                    break;
                case ArgKind.Float:
                    r.Float();
                    break;
                case ArgKind.Text:
                    r.SkipText(limits.MaxText);
                    break;
                default:
                    throw new ProtocolException(RoomError.Malformed, "unknown argument kind");
            }
        }
    }

    public static RemoteCall ReadBody(ref PacketReader r, int sender, Limits limits)
    {
        var viewId = r.Int();
        var name = r.Text(limits.MaxText);
        var count = r.Byte();
        if (count > limits.MaxArguments)
        {
            throw new ProtocolException(RoomError.TooLarge, $"{count} arguments, at most {limits.MaxArguments}");
        }
        // The count is checked first, so a bad one allocates nothing.
        var args = count == 0 ? [] : new object[count];
        for (var i = 0; i < count; i++)
        {
            // Each value is boxed as its own type, so a receiver can tell an int from a float.
            args[i] = (ArgKind)r.Byte() switch
            {
                ArgKind.Int => r.Int(),
                ArgKind.False => false,
                ArgKind.True => true,
                ArgKind.Float => r.Float(),
                ArgKind.Text => r.Text(limits.MaxText),
                _ => throw new ProtocolException(RoomError.Malformed, "unknown argument kind"),
            };
        }
        // The sender comes from the caller, not from the body.
        return new RemoteCall(sender, viewId, name, args);
    }
}
