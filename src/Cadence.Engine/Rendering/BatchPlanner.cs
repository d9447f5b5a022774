namespace Cadence.Engine.Rendering;

/// <summary>
/// Puts a frame's drawing commands into batches (one draw call each) without changing the
/// picture. A batch draws with one key (a texture, a clip, a drawing state); a command may be
/// drawn earlier than the list puts it only past batches it does not overlap, so wherever two
/// commands share a pixel they are still drawn in the list's order. A command joins the latest
/// batch of its key that nothing overlapping it follows; else it starts a batch of its own right
/// after the last batch it overlaps, not at the end, so the rows of a list (a background, an
/// icon, a title each) fall into a few batches however many rows there are, and the things
/// between the planes of a scene stop splitting their runs.
/// </summary>
/// <remarks>
/// Commands added as depth-resolved (opaque ones drawn with the depth test and depth writes)
/// come out the same in any order among themselves, so they pass one another's batches whatever
/// their boxes; against every other command their boxes count as above.
/// Bounds are any axis-aligned box in one space per frame (canvas units, or the camera's view
/// plane); only their overlap counts, and boxes that merely touch do not overlap. The planner
/// allocates nothing once its arrays have grown to a frame's number of commands.
/// </remarks>
public sealed class BatchPlanner
{
    /// <summary>A batch: its key, the box around its commands and its first and last command.</summary>
    public struct Batch
    {
        public long Key;
        public float X0, Y0, X1, Y1;
        public int Head, Tail, Count;
        /// <summary>Its commands are depth-resolved (a key's commands all are, or none).</summary>
        public bool DepthResolved;
    }

    /// <summary>How many batches back, from the last one, a command looks for one of its key.</summary>
    public const int LookBack = 64;

    private Batch[] batches = new Batch[64];
    // Batches in drawing order (indices into batches).
    private int[] order = new int[64];
    // The next command of each command's batch, by command index; -1 ends a batch.
    private int[] next = new int[256];
    private int count;
    private int lastCommand = -1;

    /// <summary>Off: every command is a batch of its own, in the list's order (to compare pictures and counts).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>The number of batches, that is, draw calls.</summary>
    public int Count => count;

    /// <summary>Starts a frame of at most <paramref name="commands"/> commands.</summary>
    public void Clear(int commands)
    {
        if (next.Length < commands) next = new int[Math.Max(commands, next.Length * 2)];
        // A frame has at most a batch per command: the batches' room follows the commands', which
        // grows with a scene's first frames, not mid-run when a frame first splits into more batches.
        if (batches.Length < next.Length)
        {
            Array.Resize(ref batches, next.Length);
            Array.Resize(ref order, next.Length);
        }
        count = 0;
        lastCommand = -1;
    }

    /// <summary>The batch drawn at <paramref name="position"/> (0 first).</summary>
    public ref readonly Batch At(int position) => ref batches[order[position]];

    /// <summary>The command drawn after <paramref name="command"/> in its batch, or -1.</summary>
    public int Next(int command) => next[command];

    /// <summary>
    /// Adds command <paramref name="command"/> (commands come in the list's order, indices
    /// rising) with its key and bounds; a command that draws nothing is simply not added.
    /// <paramref name="depthResolved"/>: the depth test alone decides what it shows where it
    /// meets another depth-resolved command, so their order does not matter.
    /// </summary>
    public void Add(int command, long key, float x0, float y0, float x1, float y1, bool depthResolved = false)
    {
        if (command <= lastCommand) throw new ArgumentException("commands must be added in the list's order", nameof(command));
        lastCommand = command;
        next[command] = -1;
        int insertAt = count;
        if (Enabled)
        {
            int lowest = Math.Max(0, count - LookBack);
            insertAt = lowest;
            for (int p = count - 1; p >= lowest; p--)
            {
                ref var b = ref batches[order[p]];
                bool overlaps = b.X0 < x1 && x0 < b.X1 && b.Y0 < y1 && y0 < b.Y1 && !(depthResolved && b.DepthResolved);
                if (b.Key == key)
                {
                    Append(ref b, command, x0, y0, x1, y1);
                    return;
                }
                if (overlaps) { insertAt = p + 1; break; }
            }
        }
        if (count == batches.Length)
        {
            Array.Resize(ref batches, count * 2);
            Array.Resize(ref order, count * 2);
        }
        batches[count] = new Batch { Key = key, X0 = x0, Y0 = y0, X1 = x1, Y1 = y1, Head = command, Tail = command, Count = 1, DepthResolved = depthResolved };
        Array.Copy(order, insertAt, order, insertAt + 1, count - insertAt);
        order[insertAt] = count;
        count++;
    }

    private void Append(ref Batch b, int command, float x0, float y0, float x1, float y1)
    {
        next[b.Tail] = command;
        b.Tail = command;
        b.Count++;
        b.X0 = MathF.Min(b.X0, x0);
        b.Y0 = MathF.Min(b.Y0, y0);
        b.X1 = MathF.Max(b.X1, x1);
        b.Y1 = MathF.Max(b.Y1, y1);
    }
}
