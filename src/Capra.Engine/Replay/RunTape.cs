/*
 * Defines the replay format's constants, the header and the state hash, and writes a run to a
 * stream. The RunRecorder constructor writes the header; then BeginFrame keeps a frame's step and
 * EndFrame appends a record with the input that changed. Web answers, reachability changes and
 * scripted actions go in between frame records, so their place tells the player which frame they
 * precede. Finish adds the end record and the checksum, and must come before Dispose for the file
 * to be playable. Fnv serves both the checksum and the state hash.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Capra.Replay;

/// <summary>
/// What a run needs to be played again: the engine calls it at fixed points of the frame, the web
/// and reachability answers pass through it. A <see cref="RunRecorder"/> writes them down, a
/// <see cref="RunPlayer"/> gives them back at the same frames. The format is in docs/replays.md.
/// </summary>
public abstract class RunTape
{
    public const string Magic = "CAPRAREC";
    public const ushort Version = 1;

    /// <summary>
    /// A record's first byte tells its kind. RunRecorder writes these values and RunPlayer switches
    /// on them, so changing one calls for a new Version.
    /// </summary>
    internal const byte FrameTag = 1, ReachabilityTag = 2, WebTag = 3, ScriptTag = 4, EndTag = 0xFF;
    internal const byte LoadSceneAction = 1, SetIntAction = 2;

    private int webRequests;

    /// <summary>Numbers the web requests in the order the game sends them, which a replay repeats.</summary>
    internal int NextWebRequest() => webRequests++;

    internal abstract void BeginFrame(Engine engine, double realSeconds);
    internal abstract void BeforePump(Engine engine);
    internal abstract void EndFrame(Engine engine);
}

/// <summary>The run's start: the seed, the first scene, the command line's flags and the preferences as they were.</summary>
public sealed record ReplayHeader(int Seed, string Scene, IReadOnlyList<KeyValuePair<string, string>> Flags, string Preferences)
{
    /// <summary>
    /// Null for a missing key, because FirstOrDefault then gives an empty pair. When a key occurs
    /// twice the first value wins, while All gives both.
    /// </summary>
    public string? Flag(string key) => Flags.FirstOrDefault(f => f.Key == key).Value;
    public IEnumerable<string> All(string key) => Flags.Where(f => f.Key == key).Select(f => f.Value);
}

/// <summary>A replay file that cannot be played: another version, or damaged.</summary>
public sealed class ReplayFormatException(string message) : Exception(message);

/// <summary>A hash of what the player can see and keep: the scenes' objects, the clock and the preferences.</summary>
public static class StateHash
{
    /// <summary>
    /// Order counts: the same objects visited in another order give another hash. Floats go in by
    /// their bits, so the smallest difference in a position changes the input, and 0 and -0 differ
    /// too.
    /// </summary>
    public static ulong Of(Engine engine)
    {
        var hash = new Fnv();
        hash.Add(engine.Clock.FrameCount);
        hash.Add(BitConverter.DoubleToInt64Bits(engine.Clock.Now));
        foreach (var scene in engine.Scenes.LoadedScenes)
        {
            hash.Add(scene.Name);
            // The lambda captures the variable itself, not a copy of the struct, so what it adds
            // is still there after Visit returns.
            scene.Visit(o =>
            {
                hash.Add(o.Name);
                hash.Add(o.ActiveSelf ? 1 : 0);
                var p = o.Transform.Position;
                var r = o.Transform.Rotation;
                // Two floats in one long, the first in the low half. A negative X is sign-extended
                // and flips the high half, but the low half still shows its sign, so different
                // pairs give different values.
                hash.Add(BitConverter.SingleToInt32Bits(p.X) ^ ((long)BitConverter.SingleToInt32Bits(p.Y) << 32));
                hash.Add(BitConverter.SingleToInt32Bits(p.Z) ^ ((long)BitConverter.SingleToInt32Bits(r.X) << 32));
                hash.Add(BitConverter.SingleToInt32Bits(r.Y) ^ ((long)BitConverter.SingleToInt32Bits(r.Z) << 32));
                hash.Add(BitConverter.SingleToInt32Bits(r.W));
            });
        }
        hash.Add(engine.Prefs.Snapshot());
        return hash.Value;
    }
}

/// <summary>
/// A 64-bit FNV-1a hash. It has to be made with new Fnv(): default would start Value at 0 and lead
/// to other hashes.
/// </summary>
internal struct Fnv
{
    private const ulong Prime = 1099511628211;
    public ulong Value = 14695981039346656037;

    public Fnv()
    {
    }

    public void Add(ReadOnlySpan<byte> bytes)
    {
        ulong h = Value;
        // Xor first, then multiply, wrapping on overflow. Value carries on between calls, so bytes
        // added in pieces hash the same as bytes added at once: the recorder adds block by block,
        // the player the whole file.
        foreach (byte b in bytes) h = (h ^ b) * Prime;
        Value = h;
    }

    public void Add(long value)
    {
        Span<byte> bytes = stackalloc byte[8];
        BinaryPrimitives.WriteInt64LittleEndian(bytes, value);
        Add(bytes);
    }

    public void Add(string text)
    {
        // A character goes in as 8 bytes. The closing -1, which no character can equal, keeps "ab"
        // then "c" apart from "a" then "bc".
        foreach (char c in text) Add(c);
        Add(-1);
    }
}

/// <summary>Writes a run as it is played; see docs/replays.md for the format.</summary>
public sealed class RunRecorder : RunTape, IDisposable
{
    /// <summary>
    /// Owned by the recorder: Dispose closes it.
    /// </summary>
    private readonly Stream output;
    private readonly byte[] buffer = new byte[64 * 1024];
    private int used;
    private Fnv checksum = new();
    private bool closed;

    // Last frame's values: a frame writes only what changed.
    private double lastStep = double.NaN;
    private ulong lastKeysLow, lastKeysHigh;
    /// <summary>
    /// Means no value yet, as do the NaNs and lastMisc, so that the first frame stores these parts.
    /// Keys and axes start at zero instead: a first frame with nothing held leaves them out.
    /// </summary>
    private int lastButtons = -1;
    private readonly float[] lastAxes = new float[(int)GamepadAxis.Count];
    private Vector2 lastMouse = new(float.NaN);
    private int lastMisc = -1;
    private int lastWidth, lastHeight;
    private double step;
    /// <summary>
    /// Null until the first report, so the first value is written whatever it is.
    /// </summary>
    private NetworkReachability? lastReachability;

    /// <summary>
    /// Keys fill two 64-bit words, and the mouse and pad buttons share one of 32 bits. With larger
    /// enums the shifts in EndFrame would make two keys or buttons share a bit.
    /// </summary>
    static RunRecorder()
    {
        if ((int)Key.Count > 128 || (int)MouseButton.Count > 8 || (int)GamepadButton.Count > 24)
            throw new InvalidOperationException("The replay format holds at most 128 keys, 8 mouse buttons and 24 pad buttons.");
    }

    public RunRecorder(Stream output, ReplayHeader header)
    {
        this.output = output;
        WriteBytes(Encoding.ASCII.GetBytes(Magic));
        WriteUInt16(Version);
        WriteInt32(header.Seed);
        WriteString(header.Scene);
        WriteInt32(header.Flags.Count);
        foreach (var (key, value) in header.Flags)
        {
            WriteString(key);
            WriteString(value);
        }
        WriteString(header.Preferences);
    }

    public int Frames { get; private set; }
    /// <summary>
    /// Counts what has gone to the stream; bytes still in the buffer are not included.
    /// </summary>
    public long BytesWritten { get; private set; }

    internal override void BeginFrame(Engine engine, double realSeconds) => step = realSeconds;

    internal override void BeforePump(Engine engine)
    {
    }

    internal override void EndFrame(Engine engine)
    {
        if (closed) return;
        var state = engine.Input.Current;
        // Room for the fixed-size parts, since the Put methods do not check: tag 1, mask 1, step
        // 8, keys 16, buttons 4, axes 4 each, mouse 8, wheel 4, and 9 for the pad flag and screen
        // size.
        Ensure(1 + 1 + 8 + 16 + 4 + 4 * (int)GamepadAxis.Count + 8 + 4 + 9);
        int maskAt = used;
        buffer[used++] = FrameTag;
        // A part that is stored sets its bit and is appended in turn; RunPlayer.ReadFrame must
        // read the parts in this same order.
        int mask = 0;
        used++;
        // Compared as bits, so the replay gets the exact step and a NaN counts as equal to itself.
        if (BitConverter.DoubleToInt64Bits(step) != BitConverter.DoubleToInt64Bits(lastStep))
        {
            mask |= 1;
            PutInt64(BitConverter.DoubleToInt64Bits(step));
            lastStep = step;
        }
        ulong low = 0, high = 0;
        var keys = state.Keys;
        for (int i = 0; i < keys.Length; i++)
        {
            if (!keys[i]) continue;
            // The literal must be a ulong: with a plain int, 1 << 40 would wrap to 1 << 8.
            if (i < 64) low |= 1UL << i;
            else high |= 1UL << (i - 64);
        }
        if (low != lastKeysLow || high != lastKeysHigh)
        {
            mask |= 2;
            PutInt64((long)low);
            PutInt64((long)high);
            lastKeysLow = low;
            lastKeysHigh = high;
        }
        int buttons = 0;
        for (int i = 0; i < state.MouseButtons.Length; i++) if (state.MouseButtons[i]) buttons |= 1 << i;
        for (int i = 0; i < state.GamepadButtons.Length; i++) if (state.GamepadButtons[i]) buttons |= 1 << (8 + i);
        if (buttons != lastButtons)
        {
            mask |= 4;
            PutInt32(buttons);
            lastButtons = buttons;
        }
        if (!state.GamepadAxes.AsSpan().SequenceEqual(lastAxes))
        {
            mask |= 8;
            foreach (float axis in state.GamepadAxes) PutInt32(BitConverter.SingleToInt32Bits(axis));
            state.GamepadAxes.CopyTo(lastAxes, 0);
        }
        if (!state.MousePosition.Equals(lastMouse))
        {
            mask |= 16;
            PutInt32(BitConverter.SingleToInt32Bits(state.MousePosition.X));
            PutInt32(BitConverter.SingleToInt32Bits(state.MousePosition.Y));
            lastMouse = state.MousePosition;
        }
        // Compared with zero, not with the last frame: the same wheel value in two frames running
        // must be written twice, as the player resets it.
        if (state.MouseWheel != 0)
        {
            mask |= 32;
            PutInt32(BitConverter.SingleToInt32Bits(state.MouseWheel));
        }
        if (state.Typed.Count > 0)
        {
            mask |= 64;
            PutInt32(state.Typed.Count);
            foreach (char c in state.Typed)
            {
                Ensure(2);
                BinaryPrimitives.WriteUInt16LittleEndian(buffer.AsSpan(used), c);
                used += 2;
            }
            Ensure(9);
        }
        int misc = state.GamepadConnected ? 1 : 0;
        if (misc != lastMisc || state.ScreenWidth != lastWidth || state.ScreenHeight != lastHeight)
        {
            mask |= 128;
            buffer[used++] = (byte)misc;
            PutInt32(state.ScreenWidth);
            PutInt32(state.ScreenHeight);
            lastMisc = misc;
            lastWidth = state.ScreenWidth;
            lastHeight = state.ScreenHeight;
        }
        buffer[maskAt + 1] = (byte)mask;
        Frames++;
    }

    internal void Reachability(Engine engine, NetworkReachability value)
    {
        if (closed || lastReachability == value) return;
        lastReachability = value;
        Ensure(6);
        buffer[used++] = ReachabilityTag;
        PutInt32(engine.Clock.FrameCount);
        buffer[used++] = (byte)value;
    }

    internal void Web(Engine engine, int request, WebResult? result)
    {
        if (closed) return;
        // Tag 1, frame number 4, request 4, null flag 1, success 1. The status and the strings
        // reserve their own room.
        Ensure(11);
        buffer[used++] = WebTag;
        PutInt32(engine.Clock.FrameCount);
        PutInt32(request);
        buffer[used++] = (byte)(result is null ? 1 : 0);
        if (result is not { } r) return;
        buffer[used++] = (byte)(r.Success ? 1 : 0);
        WriteInt32(r.StatusCode);
        WriteString(r.Error ?? "\0");
        WriteString(r.Text);
    }

    /// <summary>
    /// A scene load a harness makes between frames rather than through the game's input (a soak, a
    /// test): it is done now and written down, and a replay does it again at the same point.
    /// </summary>
    public void LoadScene(Engine engine, string scene)
    {
        // Written before it is done, so anything recorded during the load comes after it. Once the
        // recorder is closed the scene still loads, but nothing is written.
        Script(engine, LoadSceneAction, scene, 0);
        engine.Scenes.Load(scene);
    }

    /// <summary>A whole-number preference a harness sets between frames; a replay sets it again at the same point.</summary>
    public void SetInt(Engine engine, string key, int value)
    {
        Script(engine, SetIntAction, key, value);
        engine.Prefs.SetInt(key, value);
    }

    private void Script(Engine engine, byte action, string name, int value)
    {
        if (closed) return;
        Ensure(6);
        buffer[used++] = ScriptTag;
        PutInt32(engine.Clock.FrameCount);
        buffer[used++] = action;
        WriteString(name);
        WriteInt32(value);
    }

    /// <summary>Closes the file with the run's end: its frames, the final state's hash and a checksum of everything before.</summary>
    public void Finish(Engine engine)
    {
        if (closed) return;
        // RunPlayer finds these 13 bytes and the 8 of the checksum by counting back from the
        // file's end, so their sizes must match what Open expects.
        WriteBytes([EndTag]);
        WriteInt32(Frames);
        WriteInt64((long)StateHash.Of(engine));
        // The checksum covers flushed bytes, so this has to come before its value is read. The sum
        // itself goes straight to the stream and is not part of what it covers.
        Flush();
        Span<byte> sum = stackalloc byte[8];
        BinaryPrimitives.WriteUInt64LittleEndian(sum, checksum.Value);
        output.Write(sum);
        BytesWritten += 8;
        output.Flush();
        closed = true;
    }

    public void Dispose()
    {
        // Without Finish the buffered records still reach the stream, but not the end record and
        // checksum that Open asks for.
        if (!closed) Flush();
        closed = true;
        output.Dispose();
    }

    /// <summary>
    /// Makes room by emptying the buffer, which never grows, so a request must not exceed its
    /// 65,536 bytes.
    /// </summary>
    private void Ensure(int bytes)
    {
        if (used + bytes > buffer.Length) Flush();
    }

    private void Flush()
    {
        if (used == 0) return;
        checksum.Add(buffer.AsSpan(0, used));
        output.Write(buffer, 0, used);
        BytesWritten += used;
        used = 0;
    }

    /// <summary>
    /// The caller must have reserved the room with Ensure; WriteInt32 does both.
    /// </summary>
    private void PutInt32(int value)
    {
        BinaryPrimitives.WriteInt32LittleEndian(buffer.AsSpan(used), value);
        used += 4;
    }

    private void PutInt64(long value)
    {
        BinaryPrimitives.WriteInt64LittleEndian(buffer.AsSpan(used), value);
        used += 8;
    }

    private void WriteInt32(int value)
    {
        Ensure(4);
        PutInt32(value);
    }

    private void WriteInt64(long value)
    {
        Ensure(8);
        PutInt64(value);
    }

    private void WriteUInt16(ushort value)
    {
        Ensure(2);
        BinaryPrimitives.WriteUInt16LittleEndian(buffer.AsSpan(used), value);
        used += 2;
    }

    private void WriteString(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        // The length counts bytes, not characters: "é" is stored as a length of 2 and two bytes.
        WriteInt32(bytes.Length);
        WriteBytes(bytes);
    }

    private void WriteBytes(ReadOnlySpan<byte> bytes)
    {
        if (used + bytes.Length <= buffer.Length)
        {
            bytes.CopyTo(buffer.AsSpan(used));
            used += bytes.Length;
            return;
        }
        // Bytes that do not fit skip the buffer. What is already buffered must go first, or the
        // stream and the checksum would get them out of order.
        Flush();
        checksum.Add(bytes);
        output.Write(bytes);
        BytesWritten += bytes.Length;
    }
}
