/*
 * Turns the bytes written by RunRecorder back into frames. Open checks the whole file and leaves
 * position at the first record after the header. The host then calls TryNextFrame before a tick:
 * it carries out scripted actions at once, queues web answers in arrived and loads the input into
 * frame. During the tick, BeforePump completes the queued answers against the tasks Web handed
 * out, and Poll copies the input to the engine. Records store changes, so frame, step and
 * reachability carry over, and frames must be read in order.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Capra.Replay;

/// <summary>
/// Plays a recorded run back: it is the engine's input, gives the host each frame's time, and hands
/// the web answers and reachability changes to the game at the frames they came in.
/// </summary>
public sealed class RunPlayer : RunTape, IInputSource
{
    private readonly byte[] data;
    /// <summary>
    /// Offset of the end record's tag, where the frame and event records stop.
    /// </summary>
    private readonly int end;
    /// <summary>
    /// Offset of the next unread record. It moves past a frame as a whole: when a record turns out
    /// to be damaged, it stays where it was.
    /// </summary>
    private int position;

    /// <summary>
    /// The input as it stood after the last frame read. ReadFrame overwrites just the parts that
    /// changed, so clearing this between frames would lose held keys and buttons.
    /// </summary>
    private readonly InputState frame = new();
    private readonly List<char> typed = new();
    private double step;
    private NetworkReachability reachability = NetworkReachability.ReachableViaLocalAreaNetwork;
    /// <summary>
    /// Requests the game has sent that have no answer yet, by number. The list below holds the
    /// reverse: answers read from the file but not yet handed over.
    /// </summary>
    private readonly Dictionary<int, TaskCompletionSource<WebResult?>> waiting = new();
    private readonly List<(int Request, WebResult? Result)> arrived = new();

    private RunPlayer(byte[] data, ReplayHeader header, int end, int position)
    {
        this.data = data;
        this.end = end;
        this.position = position;
        Header = header;
    }

    public ReplayHeader Header { get; }

    /// <summary>The frames played so far.</summary>
    public int Frames { get; private set; }

    /// <summary>Frames in the recording and the hash of its final state, from the file's end.</summary>
    public int RecordedFrames { get; private set; }
    public ulong RecordedHash { get; private set; }

    /// <summary>Reads and checks a whole replay file; another version or a damaged file throws <see cref="ReplayFormatException"/>.</summary>
    public static RunPlayer Open(byte[] data)
    {
        int magic = Magic.Length;
        if (data.Length < magic + 2 || Encoding.ASCII.GetString(data, 0, magic) != Magic)
            throw new ReplayFormatException("it is not a Capra replay file");
        // The version is tested before the length and the checksum, so a file of another format is
        // reported as such and not as damaged.
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(magic));
        if (version != Version)
            throw new ReplayFormatException($"it was recorded in replay format version {version}; this build plays version {Version} only");
        if (data.Length < magic + 2 + 8 + 17)
            throw new ReplayFormatException("it is damaged (cut short)");
        var sum = new Fnv();
        sum.Add(data.AsSpan(0, data.Length - 8));
        if (sum.Value != BinaryPrimitives.ReadUInt64LittleEndian(data.AsSpan(data.Length - 8)))
            throw new ReplayFormatException("it is damaged (cut short or changed: its checksum does not match)");
        // Counted back from the file's end: 8 bytes of checksum, then 13 of end record (tag 1,
        // frame count 4, hash 8). A 100-byte file has its end tag at offset 79.
        int end = data.Length - 8 - 13;
        if (data[end] != EndTag) throw new ReplayFormatException("it is damaged (no end record)");
        try
        {
            // The header fields carry no names or offsets, so they must be read in the order the
            // RunRecorder constructor writes them.
            var reader = new Reader(data, magic + 2, end);
            int seed = reader.Int32();
            string scene = reader.String();
            int count = reader.Int32();
            // Checked before the list is made, because the count sets its capacity.
            if (count is < 0 or > 10_000) throw new ReplayFormatException("it is damaged (bad header)");
            var flags = new List<KeyValuePair<string, string>>(count);
            for (int i = 0; i < count; i++) flags.Add(new(reader.String(), reader.String()));
            string prefs = reader.String();
            var player = new RunPlayer(data, new ReplayHeader(seed, scene, flags, prefs), end, reader.Position)
            {
                RecordedFrames = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(end + 1)),
                RecordedHash = BinaryPrimitives.ReadUInt64LittleEndian(data.AsSpan(end + 5)),
            };
            return player;
        }
        catch (IndexOutOfRangeException)
        {
            throw new ReplayFormatException("it is damaged (bad header)");
        }
    }

    /// <summary>
    /// True right after the last frame if no records follow it; otherwise TryNextFrame has to run
    /// once more, which handles those records and returns false.
    /// </summary>
    public bool Finished => position >= end;

    /// <summary>
    /// Reads the next frame: its outside events, its input and its time, which the host ticks with.
    /// False when the recording is over.
    /// </summary>
    public bool TryNextFrame(out double seconds)
    {
        seconds = 0;
        var reader = new Reader(data, position, end);
        try
        {
            while (reader.Position < end)
            {
                byte tag = reader.Byte();
                switch (tag)
                {
                    case ReachabilityTag:
                        // The frame number the recorder stored. It is skipped, since the record's
                        // place in the file already says which frame it comes before.
                        reader.Int32();
                        reachability = (NetworkReachability)reader.Byte();
                        break;
                    case WebTag:
                        reader.Int32();
                        int request = reader.Int32();
                        WebResult? result = null;
                        // The flag is 1 for a null result, which ends the record; 0 means that
                        // success, status, error and text follow.
                        if (reader.Byte() == 0)
                        {
                            bool success = reader.Byte() != 0;
                            int status = reader.Int32();
                            string error = reader.String();
                            // The recorder writes a null error as a single NUL character, which
                            // keeps it apart from an empty one.
                            result = new WebResult(success, status, error == "\0" ? null : error, reader.String());
                        }
                        arrived.Add((request, result));
                        break;
                    case ScriptTag:
                        reader.Int32();
                        byte action = reader.Byte();
                        string name = reader.String();
                        Script(action, name, reader.Int32());
                        break;
                    case FrameTag:
                        ReadFrame(ref reader);
                        position = reader.Position;
                        seconds = step;
                        Frames++;
                        return true;
                    default:
                        throw new ReplayFormatException($"it is damaged (unknown record {tag} at byte {reader.Position - 1})");
                }
            }
        }
        catch (IndexOutOfRangeException)
        {
            throw new ReplayFormatException($"it is damaged (a record runs past the end at byte {reader.Position})");
        }
        // Events after the last frame have been handled by now; moving to the end keeps another
        // call from handling them again.
        position = end;
        return false;
    }

    // The harness did this between the previous frame and this one: so does the replay, before the frame runs.
    private static void Script(byte action, string name, int value)
    {
        // Runs while the file is being read, so an engine must be current when the host calls
        // TryNextFrame.
        var engine = Engine.Current;
        switch (action)
        {
            // The guarded case must stay first: the plain one below it takes the names that are
            // not in the build list.
            case LoadSceneAction when engine.Scenes.BuildList.IndexOf(name) >= 0:
                engine.Scenes.Load(name);
                break;
            case LoadSceneAction:
                throw new ReplayFormatException($"it loads a scene this build does not have ('{name}')");
            case SetIntAction:
                engine.Prefs.SetInt(name, value);
                break;
            default:
                throw new ReplayFormatException($"it is damaged (unknown scripted action {action})");
        }
    }

    private void ReadFrame(ref Reader reader)
    {
        // One bit per stored part, in the order EndFrame writes them. A mask of 33 (1 + 32) means
        // a new step and a wheel movement, with keys, buttons and mouse position as before.
        int mask = reader.Byte();
        if ((mask & 1) != 0) step = BitConverter.Int64BitsToDouble(reader.Int64());
        if ((mask & 2) != 0)
        {
            // Key i is bit i of low up to 63, then bit i - 64 of high: key 70 is bit 6 of high.
            ulong low = (ulong)reader.Int64(), high = (ulong)reader.Int64();
            for (int i = 0; i < frame.Keys.Length; i++)
                frame.Keys[i] = ((i < 64 ? low >> i : high >> (i - 64)) & 1) != 0;
        }
        if ((mask & 4) != 0)
        {
            int buttons = reader.Int32();
            for (int i = 0; i < frame.MouseButtons.Length; i++) frame.MouseButtons[i] = (buttons & (1 << i)) != 0;
            // Pad buttons start at bit 8, above the mouse buttons: pad button 2 is bit 10.
            for (int i = 0; i < frame.GamepadButtons.Length; i++) frame.GamepadButtons[i] = (buttons & (1 << (8 + i))) != 0;
        }
        if ((mask & 8) != 0)
            for (int i = 0; i < frame.GamepadAxes.Length; i++) frame.GamepadAxes[i] = BitConverter.Int32BitsToSingle(reader.Int32());
        if ((mask & 16) != 0)
            frame.MousePosition = new Vector2(BitConverter.Int32BitsToSingle(reader.Int32()), BitConverter.Int32BitsToSingle(reader.Int32()));
        // The wheel and the typed text belong to a single frame, so they are reset when absent
        // instead of carried over.
        frame.MouseWheel = (mask & 32) != 0 ? BitConverter.Int32BitsToSingle(reader.Int32()) : 0;
        typed.Clear();
        if ((mask & 64) != 0)
        {
            int count = reader.Int32();
            // A negative count would otherwise pass as no text, since the loop would not run.
            if (count < 0 || count > end) throw new ReplayFormatException("it is damaged (bad typed text)");
            for (int i = 0; i < count; i++) typed.Add((char)reader.UInt16());
        }
        if ((mask & 128) != 0)
        {
            frame.GamepadConnected = reader.Byte() != 0;
            frame.ScreenWidth = reader.Int32();
            frame.ScreenHeight = reader.Int32();
        }
    }

    public void Poll(InputState state)
    {
        frame.CopyTo(state);
        state.MouseWheel = frame.MouseWheel;
        // Appended, so text already in the state stays there.
        state.Typed.AddRange(typed);
    }

    internal NetworkReachability Reachability => reachability;

    /// <summary>The answer to the game's next web request, at the frame it came in when recorded.</summary>
    internal Task<WebResult?> Web(int request)
    {
        // Completed in BeforePump. The request number must be new: a second call with it would
        // replace the first source and leave that task pending.
        var answer = new TaskCompletionSource<WebResult?>();
        waiting[request] = answer;
        return answer.Task;
    }

    internal override void BeginFrame(Engine engine, double realSeconds)
    {
    }

    internal override void BeforePump(Engine engine)
    {
        foreach (var (request, result) in arrived)
        {
            // The entry is taken out before the task completes, since completing it can run the
            // game's continuation right here, and that may send another request.
            if (waiting.Remove(request, out var answer)) answer.TrySetResult(result);
            else DebugLog.Warning($"Replay: web answer {request} arrived for a request the game has not sent; the replay has left the recording.");
        }
        arrived.Clear();
    }

    internal override void EndFrame(Engine engine)
    {
    }

    /// <summary>
    /// A cursor over the records. It is a struct, so a method that reads for its caller must take
    /// it by ref, as ReadFrame does, or the caller's Position would not move.
    /// </summary>
    private ref struct Reader(byte[] data, int position, int end)
    {
        public int Position = position;

        private ReadOnlySpan<byte> Take(int count)
        {
            // The limit is the end record, not the array's length, so that records cannot read
            // into the file's closing bytes. Open and TryNextFrame turn this exception into a
            // ReplayFormatException.
            if (count < 0 || Position + count > end) throw new IndexOutOfRangeException();
            var span = data.AsSpan(Position, count);
            Position += count;
            return span;
        }

        public byte Byte() => Take(1)[0];
        public ushort UInt16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
        public int Int32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
        public long Int64() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));
        /// <summary>
        /// The length is in bytes and comes first: "abc" takes 4 + 3 bytes.
        /// </summary>
        public string String() => Encoding.UTF8.GetString(Take(Int32()));
    }
}
