using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Twofold.Engine;

namespace Twofold.Replays;

/// <summary>
/// Reads a replay file whole and checks every line before anything is played: a foreign,
/// damaged, cut-short or changed file is refused with the line it went wrong on.
/// </summary>
public static class ReplayReader
{
    // A recording far larger than any run could make is refused before it is read into memory.
    private const long MaxFileBytes = 256L * 1024 * 1024;

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Reads a replay file; IO problems come as they are, format problems as <see cref="ReplayFormatException"/>.</summary>
    public static Replay ReadFile(string path)
    {
        var info = new FileInfo(path);
        if (info.Exists && info.Length > MaxFileBytes)
            throw new ReplayFormatException(1, $"the file is {info.Length} bytes, far more than any recording; it is not a replay");
        return Read(File.ReadAllBytes(path));
    }

    public static Replay Read(ReadOnlySpan<byte> bytes)
    {
        if (bytes.IsEmpty) throw new ReplayFormatException(1, "the file is empty");
        var parser = new Parser();
        int start = 0, lineNumber = 0;
        while (start < bytes.Length)
        {
            lineNumber++;
            int length = bytes[start..].IndexOf((byte)'\n');
            bool last = length < 0;
            if (last) length = bytes.Length - start;
            var raw = bytes.Slice(start, length);
            string text;
            try { text = StrictUtf8.GetString(raw); }
            catch (DecoderFallbackException) { throw new ReplayFormatException(lineNumber, "this is not text; the file is damaged or not a replay"); }
            if (parser.Line(lineNumber, text, bytes[..start])) return parser.Finish(lineNumber, bytes[(start + length + (last ? 0 : 1))..]);
            start += length + 1;
        }
        return parser.Finish(lineNumber + 1, ReadOnlySpan<byte>.Empty); // no end line: throws
    }

    private sealed class Parser
    {
        private readonly List<KeyValuePair<string, object>> _preferences = new();
        private readonly List<Replay.Entry> _steps = new();
        private bool _magicSeen;
        private bool _started;
        private bool _ended;
        private int? _seed;
        private AdMode? _ads;
        private float? _frameTime;
        private int _frames;
        private long _lastFrame;

        /// <summary>Takes one line; true once the end line has been read.</summary>
        public bool Line(int number, string line, ReadOnlySpan<byte> before)
        {
            if (!_magicSeen)
            {
                Magic(number, line);
                return false;
            }
            if (line.Length == 0 || line[0] == '#') return false;
            var words = line.Split(' ');
            if (!_started)
            {
                Header(number, words, line);
                return false;
            }
            if (words[0] == "end")
            {
                End(number, words, before);
                return true;
            }
            Event(number, words);
            return false;
        }

        public Replay Finish(int number, ReadOnlySpan<byte> after)
        {
            if (!_ended)
                throw new ReplayFormatException(number, _started
                    ? "the file ends before its 'end' line: it was cut short"
                    : "the file ends before its 'start' line: it was cut short");
            foreach (byte b in after)
                if (b is not ((byte)'\n' or (byte)'\r' or (byte)' '))
                    throw new ReplayFormatException(number + 1, "there is more after the 'end' line; the file was changed or damaged");
            return new Replay(_seed!.Value, _ads!.Value, _frameTime!.Value, _preferences, _steps, _frames);
        }

        private void Magic(int number, string line)
        {
            var words = line.Split(' ');
            if (words[0] != Replay.Magic)
                throw new ReplayFormatException(number, $"this is not a Twofold replay (a replay begins with '{Replay.Magic} {Replay.FormatVersion}')");
            if (words.Length != 2 || !int.TryParse(words[1], NumberStyles.None, CultureInfo.InvariantCulture, out int version))
                throw new ReplayFormatException(number, "the format version is missing or not a number");
            if (version > Replay.FormatVersion)
                throw new ReplayFormatException(number, $"this replay has format {version}, made by a newer Twofold; this one reads format {Replay.FormatVersion}");
            if (version < 1) throw new ReplayFormatException(number, $"there is no replay format {version}");
            _magicSeen = true;
        }

        private void Header(int number, string[] words, string line)
        {
            switch (words[0])
            {
                case "seed":
                    Expect(number, words, 2, "seed N");
                    if (_seed is not null) throw new ReplayFormatException(number, "the seed is given twice");
                    _seed = Int(number, words[1], "the seed");
                    break;
                case "ads":
                    Expect(number, words, 2, "ads test|offline|flaky");
                    if (_ads is not null) throw new ReplayFormatException(number, "the ads mode is given twice");
                    _ads = AdsMode(number, words[1]);
                    break;
                case "frame-time":
                    Expect(number, words, 2, "frame-time SECONDS");
                    if (_frameTime is not null) throw new ReplayFormatException(number, "the frame time is given twice");
                    _frameTime = FrameLength(number, words[1]);
                    break;
                case "pref":
                    Preference(number, line);
                    break;
                case "start":
                    Expect(number, words, 1, "start");
                    if (_seed is null) throw new ReplayFormatException(number, "the header has no 'seed' line");
                    if (_ads is null) throw new ReplayFormatException(number, "the header has no 'ads' line");
                    if (_frameTime is null) throw new ReplayFormatException(number, "the header has no 'frame-time' line");
                    _started = true;
                    break;
                default:
                    throw new ReplayFormatException(number, $"'{Shorten(words[0])}' is not a header line this game knows");
            }
        }

        private void Preference(int number, string line)
        {
            // pref KIND "KEY" VALUE, where the key and a string value are JSON strings.
            var parts = line.Split(' ', 3);
            if (parts.Length != 3) throw new ReplayFormatException(number, "a stored value reads: pref int|float|string \"KEY\" VALUE");
            var reader = new Utf8JsonReader(Encoding.UTF8.GetBytes(parts[2]), new JsonReaderOptions { AllowMultipleValues = true });
            try
            {
                if (!reader.Read() || reader.TokenType != JsonTokenType.String)
                    throw new ReplayFormatException(number, "the stored value's key must be a quoted string");
                string key = reader.GetString()!;
                if (!reader.Read()) throw new ReplayFormatException(number, "the stored value is missing");
                object value = parts[1] switch
                {
                    "int" when reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out int i) => i,
                    "float" when reader.TokenType == JsonTokenType.String &&
                                 float.TryParse(reader.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out float f) => f,
                    "string" when reader.TokenType == JsonTokenType.String => reader.GetString()!,
                    "int" or "float" or "string" => throw new ReplayFormatException(number, $"the value is not a valid {parts[1]}"),
                    _ => throw new ReplayFormatException(number, $"'{Shorten(parts[1])}' is not a kind of stored value (int, float or string)"),
                };
                if (reader.Read()) throw new ReplayFormatException(number, "there is more on the line after the stored value");
                _preferences.Add(new KeyValuePair<string, object>(key, value));
            }
            catch (JsonException)
            {
                throw new ReplayFormatException(number, "the stored value is not written as a replay writes it");
            }
        }

        private void Event(int number, string[] words)
        {
            if (words.Length < 2) throw new ReplayFormatException(number, "an event line reads: FRAME WHAT [DETAILS]");
            if (!long.TryParse(words[0], NumberStyles.None, CultureInfo.InvariantCulture, out long frame) || frame < 1)
                throw new ReplayFormatException(number, $"'{Shorten(words[0])}' is not a frame number");
            if (frame < _lastFrame) throw new ReplayFormatException(number, $"frame {frame} comes after frame {_lastFrame}; the lines are out of order");
            _lastFrame = frame;
            switch (words[1])
            {
                case "move":
                case "press":
                case "release":
                    Expect(number, words, 4, $"FRAME {words[1]} X Y");
                    var kind = words[1] switch { "move" => InputEventKind.PointerMove, "press" => InputEventKind.PointerPress, _ => InputEventKind.PointerRelease };
                    var at = new Vec2(Coordinate(number, words[2]), Coordinate(number, words[3]));
                    Add(frame, InputEvent.Pointer(kind, at));
                    break;
                case "tap":
                case "down":
                case "up":
                    Expect(number, words, 3, $"FRAME {words[1]} KEY");
                    var keyKind = words[1] switch { "tap" => InputEventKind.KeyTap, "down" => InputEventKind.KeyDown, _ => InputEventKind.KeyUp };
                    Add(frame, InputEvent.OfKey(keyKind, KeyNamed(number, words[2])));
                    break;
                case "focus":
                    Expect(number, words, 3, "FRAME focus on|off");
                    bool focused = words[2] switch
                    {
                        "on" => true,
                        "off" => false,
                        _ => throw new ReplayFormatException(number, "focus is 'on' or 'off'"),
                    };
                    Add(frame, InputEvent.Focus(focused));
                    break;
                case "dt":
                    Expect(number, words, 3, "FRAME dt SECONDS");
                    _steps.Add(new Replay.Entry(frame, default, FrameLength(number, words[2]), true));
                    break;
                default:
                    throw new ReplayFormatException(number, $"'{Shorten(words[1])}' is not an input event this game knows");
            }
        }

        private void Add(long frame, InputEvent e) => _steps.Add(new Replay.Entry(frame, e, 0f, false));

        private void End(int number, string[] words, ReadOnlySpan<byte> before)
        {
            Expect(number, words, 4, "end FRAMES sha256 CHECKSUM");
            int frames = Int(number, words[1], "the frame count");
            if (frames < 0 || frames < _lastFrame)
                throw new ReplayFormatException(number, $"the run is said to last {frames} frames, but it has events up to frame {_lastFrame}");
            if (words[2] != "sha256") throw new ReplayFormatException(number, "the checksum must be a sha256");
            string expected = Convert.ToHexStringLower(SHA256.HashData(before));
            if (!string.Equals(words[3], expected, StringComparison.Ordinal))
                throw new ReplayFormatException(number, "the checksum does not match the lines above it: the file was changed or damaged");
            _frames = frames;
            _ended = true;
        }

        private static void Expect(int number, string[] words, int count, string form)
        {
            if (words.Length != count) throw new ReplayFormatException(number, $"this line should read: {form}");
        }

        private static int Int(int number, string word, string what)
        {
            if (int.TryParse(word, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value)) return value;
            throw new ReplayFormatException(number, $"{what} '{Shorten(word)}' is not a whole number");
        }

        private static float Coordinate(int number, string word)
        {
            if (float.TryParse(word, NumberStyles.Float, CultureInfo.InvariantCulture, out float value) && float.IsFinite(value)) return value;
            throw new ReplayFormatException(number, $"'{Shorten(word)}' is not a position");
        }

        private static float FrameLength(int number, string word)
        {
            if (float.TryParse(word, NumberStyles.Float, CultureInfo.InvariantCulture, out float value) && value >= 0f && value <= 1f) return value;
            throw new ReplayFormatException(number, $"'{Shorten(word)}' is not a frame length in seconds (0 to 1)");
        }

        private static AdMode AdsMode(int number, string word)
        {
            foreach (var mode in Enum.GetValues<AdMode>())
                if (word == Replay.AdsWord(mode)) return mode;
            throw new ReplayFormatException(number, $"'{Shorten(word)}' is not an ads mode (test, offline or flaky)");
        }

        private static Key KeyNamed(int number, string word)
        {
            // Names only: a number would parse as some key and hide a damaged line.
            if (word.Length > 0 && char.IsLetter(word[0]) && Enum.TryParse(word, ignoreCase: false, out Key key) && Enum.IsDefined(key) && key != Key.None)
                return key;
            throw new ReplayFormatException(number, $"'{Shorten(word)}' is not a key this game knows");
        }

        private static string Shorten(string word) => word.Length <= 24 ? word : word[..24] + "…";
    }
}
