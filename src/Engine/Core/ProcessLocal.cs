namespace Duskvane.Engine.Core;

/// <summary>
/// A value that each <see cref="ProcessCore"/> holds on its own, for engine code
/// that keeps a value per process behind a static: two processes in one test never
/// see each other's values. (The game keeps its state in plain objects in each
/// process's services instead.)
/// </summary>
/// <remarks>
/// Reads and writes go to <see cref="ProcessCore.Current"/>; using one with no
/// current process is a programming error and throws.
/// </remarks>
public sealed class ProcessLocal<T>
{
    private readonly int slot;
    private readonly Func<T>? initial;

    /// <summary>Creates a slot whose value starts as <c>default</c>, or as <paramref name="initial"/>() in each process.</summary>
    public ProcessLocal(Func<T>? initial = null)
    {
        slot = ProcessLocalSlots.Next();
        this.initial = initial;
    }

    /// <summary>The value in the current process.</summary>
    public T Value
    {
        get => Get(ProcessCore.RequireCurrent());
        set => Set(ProcessCore.RequireCurrent(), value);
    }

    /// <summary>The value in a given process.</summary>
    public T Get(ProcessCore process)
    {
        ArgumentNullException.ThrowIfNull(process);
        var box = process.Slot(slot);
        if (box is Holder holder)
        {
            return holder.Value;
        }
        var created = new Holder(initial is null ? default! : initial());
        process.SetSlot(slot, created);
        return created.Value;
    }

    /// <summary>Sets the value in a given process.</summary>
    public void Set(ProcessCore process, T value)
    {
        ArgumentNullException.ThrowIfNull(process);
        if (process.Slot(slot) is Holder holder)
        {
            holder.Value = value;
        }
        else
        {
            process.SetSlot(slot, new Holder(value));
        }
    }

    private sealed class Holder(T value)
    {
        public T Value = value;
    }
}

/// <summary>
/// Hands out slot numbers for every <see cref="ProcessLocal{T}"/> whatever its T: a
/// counter inside the generic class would be one per T, and slots of different
/// types would overwrite each other.
/// </summary>
internal static class ProcessLocalSlots
{
    private static int next;

    public static int Next() => Interlocked.Increment(ref next) - 1;
}
