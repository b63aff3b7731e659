using System.Buffers.Binary;
using System.Collections;
using Twofold.Engine;

namespace Twofold.Replays;

/// <summary>
/// The steps of a replay, packed: a recording may hold tens of millions of events, so each is
/// kept as a few bytes (its kind, how many frames after the step before it, and its key, position
/// frame length or window size) in blocks that are never copied as they grow. A key or focus event takes 2 to
/// 3 bytes, a pointer event 10, never more than its line in the file. Read in order with a
/// <see cref="Cursor"/>, which allocates nothing.
/// </summary>
public sealed class ReplaySteps : IEnumerable<Replay.Entry>
{
    // Blocks start small (most recordings are short) and double up to a megabyte.
    private const int FirstBlockBytes = 4 * 1024;
    private const int MostBlockBytes = 1 << 20;

    // The most one step takes: its kind, a frame gap of up to 10 bytes and 10 of a window's two sides.
    private const int MostStepBytes = 1 + 10 + 10;

    // The kinds as stored: the input events' own, then the two focus events, a frame length and a window size.
    private const byte FocusOff = (byte)InputEventKind.Focus;
    private const byte FocusOn = 16;
    private const byte Length = 17;
    private const byte Window = 18;

    private readonly List<byte[]> _blocks = new();
    private readonly List<int> _used = new();
    private long _lastFrame;

    /// <summary>How many steps there are.</summary>
    public int Count { get; private set; }

    /// <summary>The bytes the steps take, for the record.</summary>
    public long Bytes { get; private set; }

    /// <summary>Adds a step; steps come in frame order.</summary>
    public void Add(Replay.Entry step)
    {
        if (step.Frame < _lastFrame) throw new ArgumentException($"Step at frame {step.Frame} comes after frame {_lastFrame}.", nameof(step));
        if (_blocks.Count == 0 || _used[^1] > _blocks[^1].Length - MostStepBytes)
        {
            _blocks.Add(new byte[_blocks.Count == 0 ? FirstBlockBytes : Math.Min(MostBlockBytes, _blocks[^1].Length * 2)]);
            _used.Add(0);
        }
        var block = _blocks[^1].AsSpan(_used[^1]);
        int n = 0;
        var e = step.Event;
        block[n++] = step.IsFrameLength ? Length
            : step.IsWindow ? Window
            : e.Kind == InputEventKind.Focus && e.Focused ? FocusOn
            : (byte)e.Kind;
        n += WriteCount(block[n..], (ulong)(step.Frame - _lastFrame));
        if (step.IsFrameLength)
        {
            BinaryPrimitives.WriteSingleLittleEndian(block[n..], step.FrameLength);
            n += 4;
        }
        else if (step.IsWindow)
        {
            n += WriteCount(block[n..], (ulong)(uint)step.Window.Width);
            n += WriteCount(block[n..], (ulong)(uint)step.Window.Height);
        }
        else
        {
            switch (e.Kind)
            {
                case InputEventKind.PointerMove or InputEventKind.PointerPress or InputEventKind.PointerRelease:
                    BinaryPrimitives.WriteSingleLittleEndian(block[n..], e.Position.X);
                    BinaryPrimitives.WriteSingleLittleEndian(block[(n + 4)..], e.Position.Y);
                    n += 8;
                    break;
                case InputEventKind.KeyTap or InputEventKind.KeyDown or InputEventKind.KeyUp:
                    n += WriteCount(block[n..], (ulong)(uint)e.Key);
                    break;
            }
        }
        _used[^1] += n;
        _lastFrame = step.Frame;
        Count++;
        Bytes += n;
    }

    /// <summary>Where the steps stand now, to go back to with <see cref="CutTo"/>.</summary>
    public Mark Here => new(_blocks.Count, _blocks.Count == 0 ? 0 : _used[^1], Count, Bytes, _lastFrame);

    /// <summary>Drops every step added after the mark was taken.</summary>
    public void CutTo(Mark mark)
    {
        if (mark.Blocks > _blocks.Count || mark.Count > Count) throw new ArgumentException("The mark is not of these steps.", nameof(mark));
        _blocks.RemoveRange(mark.Blocks, _blocks.Count - mark.Blocks);
        _used.RemoveRange(mark.Blocks, _used.Count - mark.Blocks);
        if (mark.Blocks > 0) _used[^1] = mark.Used;
        Count = mark.Count;
        Bytes = mark.Bytes;
        _lastFrame = mark.LastFrame;
    }

    /// <summary>A place in the steps as they were being added.</summary>
    public readonly record struct Mark(int Blocks, int Used, int Count, long Bytes, long LastFrame);

    /// <summary>A reader at the first step.</summary>
    public Cursor Start() => new(this);

    public IEnumerator<Replay.Entry> GetEnumerator()
    {
        for (var cursor = Start(); cursor.Next(out var step);) yield return step;
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>
    /// Reads the steps in order. A copy reads on from where it was copied, independently, so a
    /// caller can look ahead without losing its place.
    /// </summary>
    public struct Cursor
    {
        private readonly ReplaySteps _steps;
        private int _block;
        private int _at;
        private long _frame;

        internal Cursor(ReplaySteps steps) => _steps = steps;

        /// <summary>The next step and true, or false after the last.</summary>
        public bool Next(out Replay.Entry step)
        {
            var blocks = _steps._blocks;
            while (_block < blocks.Count && _at >= _steps._used[_block])
            {
                _block++;
                _at = 0;
            }
            if (_block >= blocks.Count)
            {
                step = default;
                return false;
            }
            ReadOnlySpan<byte> data = blocks[_block].AsSpan(_at, _steps._used[_block] - _at);
            int n = 1;
            byte kind = data[0];
            _frame += (long)ReadCount(data, ref n);
            if (kind == Length)
            {
                step = new Replay.Entry(_frame, default, BinaryPrimitives.ReadSingleLittleEndian(data[n..]), true);
                n += 4;
            }
            else if (kind == Window)
            {
                int width = (int)ReadCount(data, ref n);
                step = new Replay.Entry(_frame, default, 0f, false, new ScreenSize(width, (int)ReadCount(data, ref n)));
            }
            else
            {
                InputEvent e;
                switch ((InputEventKind)kind)
                {
                    case InputEventKind.PointerMove or InputEventKind.PointerPress or InputEventKind.PointerRelease:
                        e = InputEvent.Pointer((InputEventKind)kind, new Vec2(
                            BinaryPrimitives.ReadSingleLittleEndian(data[n..]), BinaryPrimitives.ReadSingleLittleEndian(data[(n + 4)..])));
                        n += 8;
                        break;
                    case InputEventKind.KeyTap or InputEventKind.KeyDown or InputEventKind.KeyUp:
                        e = InputEvent.OfKey((InputEventKind)kind, (Key)(uint)ReadCount(data, ref n));
                        break;
                    case InputEventKind.PadGone:
                        e = InputEvent.PadGone();
                        break;
                    default:
                        e = InputEvent.Focus(kind == FocusOn);
                        break;
                }
                step = new Replay.Entry(_frame, e, 0f, false);
            }
            _at += n;
            return true;
        }
    }

    // Seven bits a byte, lowest first; the top bit says another byte follows.
    private static int WriteCount(Span<byte> to, ulong value)
    {
        int n = 0;
        while (value >= 0x80)
        {
            to[n++] = (byte)(value | 0x80);
            value >>= 7;
        }
        to[n++] = (byte)value;
        return n;
    }

    private static ulong ReadCount(ReadOnlySpan<byte> from, ref int n)
    {
        ulong value = 0;
        for (int shift = 0; ; shift += 7)
        {
            byte b = from[n++];
            value |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80) return value;
        }
    }
}
