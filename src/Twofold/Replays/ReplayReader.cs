/*
 * Turns the bytes of a replay into a Replay, line by line, with a SHA-256 running over the raw
 * bytes as they pass. Read gathers one line at a time from the stream and hands its text to a
 * Parser before the line's own bytes join the hash, so an end or checkpoint line is compared with
 * the sum of the lines above it. The Parser goes from the magic line through the header to the
 * events, and keeps what it learns in its fields. Finish then builds the Replay from those fields,
 * so it has to come after the last line. Format problems are thrown as ReplayFormatException with
 * a line number.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Replays;

/// <summary>
/// Reads a replay file as a stream and checks every line before anything is played: a foreign,
/// damaged or changed file is refused with the line it went wrong on. A file cut short after a
/// checkpoint (by a crash or a kill) plays up to that checkpoint.
/// </summary>
public static class ReplayReader
{
    // A recording far larger than any run could make is refused; reading stops there whatever
    // length the file claims.
    private const long MaxFileBytes = 256L * 1024 * 1024;

    // A stored string value may be long; nothing the recorder writes comes near this.
    private const int MaxLineBytes = 1024 * 1024;

    // How far past its last event (or checkpoint) a run may go on: ten minutes of 60 frames a second.
    internal const int MaxTailFrames = 10 * 60 * 60;

    // No screen comes near this many pixels a side; a larger window size is a damaged line.
    internal const int MaxWindowSide = 1 << 16;

    /// <summary>
    /// Throwing on invalid bytes is what lets Text refuse a binary or damaged line; the stock
    /// Encoding.UTF8 would put replacement characters there and let the line go on to the parser.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Reads a replay file; IO problems come as they are, format problems as <see cref="ReplayFormatException"/>.</summary>
    public static Replay ReadFile(string path)
    {
        using var stream = FileProbe.OpenRead(path);
        return Read(stream);
    }

    /// <summary>
    /// Reads from the stream's current position to its end and leaves the stream open for the
    /// caller. Raw bytes are held one chunk and one line at a time, so the file's size costs memory
    /// only through the steps and stored values it yields.
    /// </summary>
    public static Replay Read(Stream stream)
    {
        var parser = new Parser();
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var chunk = new byte[64 * 1024];
        // Carries a line over from one chunk to the next: a line that starts at the end of one
        // read is finished by a later one.
        var line = new MemoryStream();
        long total = 0;
        // Counts the lines handed to the parser so far, so the line still being gathered is
        // lineNumber + 1 in the messages below.
        int lineNumber = 0;
        bool ended = false;
        int read;
        while ((read = stream.Read(chunk)) > 0)
        {
            total += read;
            // Checked before the chunk is parsed. The limit comes to 268,435,456 bytes: a stream
            // of just that many passes, one byte more is refused.
            if (total > MaxFileBytes)
                throw new ReplayFormatException(lineNumber + 1, $"the file is more than {MaxFileBytes / (1024 * 1024)} MB, far more than any recording; it is not a replay");
            int at = 0;
            while (at < read)
            {
                // The index counts from 'at', not from the chunk's start, and the piece keeps its
                // newline. With at = 10 and a newline found at 4, take is 5 and the next piece
                // starts at 15.
                int newline = chunk.AsSpan(at, read - at).IndexOf((byte)'\n');
                int take = newline < 0 ? read - at : newline + 1;
                var piece = chunk.AsSpan(at, take);
                at += take;
                // The checksum on the end line can't cover what follows it, so just blank bytes
                // may come after. lineNumber no longer moves here, so the error names the line
                // right after 'end'.
                if (ended)
                {
                    foreach (byte b in piece)
                        if (b is not ((byte)'\n' or (byte)'\r' or (byte)' '))
                            throw new ReplayFormatException(lineNumber + 1, "there is more after the 'end' line; the file was changed or damaged");
                    continue;
                }
                // The extra 1 leaves room for the newline: 1,048,576 bytes and their '\n' still
                // fit. Checking before the write keeps the buffer from growing past that, even
                // when no newline ever comes.
                if (line.Length + take > MaxLineBytes + 1)
                    throw new ReplayFormatException(lineNumber + 1, "the line is far longer than any a recording writes");
                line.Write(piece);
                // No newline in the rest of this chunk: the piece stays in 'line' until the next
                // read adds to it.
                if (newline < 0) continue;
                lineNumber++;
                // The parser must see the hash before this line is added to it. Swapping this with
                // the next statement would make a checkpoint's checksum cover itself, and no
                // signed line would match.
                ended = parser.Line(lineNumber, Text(lineNumber, line), hash);
                // The raw bytes are hashed, line end included, and also those of blank lines and
                // '#' comments that the parser skips. GetBuffer returns the whole backing array,
                // hence the explicit length.
                hash.AppendData(line.GetBuffer(), 0, (int)line.Length);
                // Empties the line but keeps its buffer, so the next line reuses the memory.
                line.SetLength(0);
            }
        }
        if (!ended && line.Length > 0)
        {
            // A last line without its newline: a whole end line written by hand, or the half line
            // a crash left (an end line's start among them), which is not played.
            lineNumber++;
            string last = Text(lineNumber, line);
            // Any other unfinished line is dropped without a word, and Finish then falls back to
            // the last checkpoint or refuses the file. The line needn't be hashed, as nothing
            // comes after it.
            if (IsWholeEndLine(last)) ended = parser.Line(lineNumber, last, hash);
        }
        // Reached with both at zero just when the stream gave no bytes at all; a file holding a
        // lone newline has already failed as a bad magic line.
        if (lineNumber == 0 && line.Length == 0) throw new ReplayFormatException(1, "the file is empty");
        return parser.Finish(lineNumber + 1);
    }

    /// <summary>An end line with all its words, its checksum at full length: one a cut could not have left.</summary>
    private static bool IsWholeEndLine(string line)
    {
        // Looks at the shape alone; the frame count and the checksum itself are checked in Signed.
        // A checksum of 63 characters counts as cut, and so does a line with a doubled space,
        // which splits into five words.
        var words = line.Split(' ');
        return words is ["end", _, "sha256", { Length: 64 }];
    }

    /// <summary>A line's text without its line end (a Windows line end included).</summary>
    private static string Text(int number, MemoryStream line)
    {
        var bytes = line.GetBuffer().AsSpan(0, (int)line.Length);
        // The newline goes first, then one carriage return before it, so "seed 5\r\n" and "seed
        // 5\n" both give "seed 5".
        if (bytes.Length > 0 && bytes[^1] == (byte)'\n') bytes = bytes[..^1];
        if (bytes.Length > 0 && bytes[^1] == (byte)'\r') bytes = bytes[..^1];
        try { return StrictUtf8.GetString(bytes); }
        catch (DecoderFallbackException) { throw new ReplayFormatException(number, "this is not text; the file is damaged or not a replay"); }
    }

    private sealed class Parser
    {
        private readonly List<KeyValuePair<string, object>> _preferences = new();
        private readonly ReplaySteps _steps = new();
        /// <summary>
        /// These three flags turn from false to true in this order and never go back; Line picks
        /// how to read a line by the first two.
        /// </summary>
        private bool _magicSeen;
        private bool _started;
        private bool _ended;
        /// <summary>
        /// Null means the header line has not been seen. Header uses that to refuse a second one,
        /// and the 'start' line to find a missing one.
        /// </summary>
        private int? _seed;
        private AdMode? _ads;
        private GameMode? _mode;
        private DateOnly? _date;
        private float? _frameTime;
        private int _frames;
        /// <summary>
        /// Events' frames are read as long, but an end or checkpoint count must fit an int, so an
        /// event past int.MaxValue can't be covered by any signed line. Starts at 0, one below the
        /// first valid frame.
        /// </summary>
        private long _lastFrame;
        /// <summary>
        /// Set by Magic; it decides whether 'checkpoint' (from 2) and 'window' (from 3) are known
        /// words.
        /// </summary>
        private int _version;

        // The last checkpoint: the frames it covers and the steps read before it.
        private int _checkpointFrames = -1;
        /// <summary>
        /// Has a meaning only once _checkpointFrames is 0 or more. The count starts at -1 because 0
        /// is a number of frames Signed accepts.
        /// </summary>
        private ReplaySteps.Mark _checkpointSteps;

        // The last frame known to be part of the run: the last event's or checkpoint's.
        private long Anchor => Math.Max(_lastFrame, _checkpointFrames);

        /// <summary>Takes one line, with the checksum of everything above it so far; true once the end line has been read.</summary>
        public bool Line(int number, string line, IncrementalHash before)
        {
            // The first line must be the magic line: blank lines and comments are skipped only
            // after it.
            if (!_magicSeen)
            {
                Magic(number, line);
                return false;
            }
            if (line.Length == 0 || line[0] == '#') return false;
            // Splits at every single space, so a doubled space gives an empty word and the line
            // fails its word count.
            var words = line.Split(' ');
            if (!_started)
            {
                Header(number, words, line);
                return false;
            }
            // Signed lines are picked out before Event, which would refuse 'end' as a bad frame
            // number.
            if (words[0] == "end")
            {
                _frames = Signed(number, words, "end", "end FRAMES sha256 CHECKSUM", before);
                _ended = true;
                return true;
            }
            // In a version 1 file the word falls through to Event and is refused there as not a
            // frame number.
            if (words[0] == "checkpoint" && _version >= 2)
            {
                _checkpointFrames = Signed(number, words, "checkpoint", "checkpoint FRAMES sha256 CHECKSUM", before);
                // Marked after Signed has accepted the line, so a checkpoint that fails its
                // checksum never becomes a place to cut back to.
                _checkpointSteps = _steps.Here;
                return false;
            }
            Event(number, words);
            return false;
        }

        /// <summary>
        /// Call once, after the last Line. An end line gives the whole run, a checkpoint alone
        /// gives the run up to it, and neither is an error. With an event at 10, a checkpoint at 60
        /// and an event at 70 before the cut, the step at 70 is dropped and the run lasts 60
        /// frames.
        /// </summary>
        public Replay Finish(int number)
        {
            if (!_ended && _checkpointFrames >= 0)
            {
                // Cut by a crash or a kill: what the last checkpoint vouches for is played, nothing after it.
                _steps.CutTo(_checkpointSteps);
                return new Replay(_seed!.Value, _ads!.Value, _frameTime!.Value, _preferences, _steps, _checkpointFrames, cutShort: true) { Mode = _mode ?? GameMode.Classic, Date = _date };
            }
            if (!_ended)
                throw new ReplayFormatException(number, _started
                    ? "the file ends before its 'end' line: it was cut short"
                    : "the file ends before its 'start' line: it was cut short");
            // The three values can't be null here: an end or checkpoint line is recognised only
            // after 'start', which demands them. The mode and date are optional; no mode means
            // classic, and no date stays null.
            return new Replay(_seed!.Value, _ads!.Value, _frameTime!.Value, _preferences, _steps, _frames) { Mode = _mode ?? GameMode.Classic, Date = _date };
        }

        private void Magic(int number, string line)
        {
            var words = line.Split(' ');
            // Tested before the version, so a foreign file is told it is no replay rather than
            // that its number is wrong.
            if (words[0] != Replay.Magic)
                throw new ReplayFormatException(number, $"this is not a Twofold replay (a replay begins with '{Replay.Magic} {Replay.FormatVersion}')");
            if (words.Length != 2 || !int.TryParse(words[1], NumberStyles.None, CultureInfo.InvariantCulture, out int version))
                throw new ReplayFormatException(number, "the format version is missing or not a number");
            if (version > Replay.FormatVersion)
                throw new ReplayFormatException(number, $"this replay has format {version}, made by a newer Twofold; this one reads format {Replay.FormatVersion}");
            // NumberStyles.None lets no sign through, so 0 is what ends up here.
            if (version < 1) throw new ReplayFormatException(number, $"there is no replay format {version}");
            _version = version;
            _magicSeen = true;
        }

        /// <summary>
        /// Takes the lines between the magic line and 'start', in any order. Each setting may come
        /// once, while 'pref' may repeat.
        /// </summary>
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
                case "mode":
                    Expect(number, words, 2, "mode classic|relaxed|daily");
                    if (_mode is not null) throw new ReplayFormatException(number, "the mode is given twice");
                    if (!GameModes.TryParse(words[1], out var mode)) throw new ReplayFormatException(number, $"'{Shorten(words[1])}' is not a mode (classic, relaxed or daily)");
                    _mode = mode;
                    break;
                case "date":
                    Expect(number, words, 2, "date YYYY-MM-DD");
                    if (_date is not null) throw new ReplayFormatException(number, "the date is given twice");
                    if (!GameModes.TryParseDate(words[1], out var date)) throw new ReplayFormatException(number, $"'{Shorten(words[1])}' is not a date written YYYY-MM-DD");
                    _date = date;
                    break;
                case "frame-time":
                    Expect(number, words, 2, "frame-time SECONDS");
                    if (_frameTime is not null) throw new ReplayFormatException(number, "the frame time is given twice");
                    _frameTime = FrameLength(number, words[1]);
                    break;
                case "pref":
                    // Gets the whole line, not the words: a quoted key or value may hold spaces,
                    // which the split would break apart.
                    Preference(number, line);
                    break;
                case "start":
                    // Completeness is checked here, as the order of the lines above is free. From
                    // this line on the header is closed and lines are read as events.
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
            // The key and the value are two JSON values side by side with no array around them,
            // which the reader refuses unless AllowMultipleValues is set. For pref float "volume"
            // "0.5", parts[2] is "volume" "0.5", quotes included.
            var reader = new Utf8JsonReader(Encoding.UTF8.GetBytes(parts[2]), new JsonReaderOptions { AllowMultipleValues = true });
            try
            {
                if (!reader.Read() || reader.TokenType != JsonTokenType.String)
                    throw new ReplayFormatException(number, "the stored value's key must be a quoted string");
                string key = reader.GetString()!;
                if (!reader.Read()) throw new ReplayFormatException(number, "the stored value is missing");
                // The guarded arms come first, so a known kind with a bad value, such as int 1.5,
                // falls to the fourth arm and an unknown kind to the last. A float is a quoted
                // string, as the recorder writes it, since a JSON number can't express NaN or
                // infinity.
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
            // A lone surrogate half ("\ud800") is no text a key or value can hold.
            catch (Exception ex) when (ex is JsonException or InvalidOperationException)
            {
                // Broken JSON arrives as JsonException, and text GetString can't decode as
                // InvalidOperationException.
                throw new ReplayFormatException(number, "the stored value is not written as a replay writes it");
            }
        }

        private void Event(int number, string[] words)
        {
            if (words.Length < 2) throw new ReplayFormatException(number, "an event line reads: FRAME WHAT [DETAILS]");
            // Frames count from 1, and a sign or a space around the number is refused.
            if (!long.TryParse(words[0], NumberStyles.None, CultureInfo.InvariantCulture, out long frame) || frame < 1)
                throw new ReplayFormatException(number, $"'{Shorten(words[0])}' is not a frame number");
            // An equal frame is fine: one frame may have several events, and they keep the order
            // of their lines.
            if (frame < _lastFrame) throw new ReplayFormatException(number, $"frame {frame} comes after frame {_lastFrame}; the lines are out of order");
            // Equality is refused here, unlike above. A checkpoint at 60 covers frames 1 to 60, so
            // the next event can be at 61 at the earliest.
            if (frame <= _checkpointFrames) throw new ReplayFormatException(number, $"frame {frame} comes after a checkpoint at frame {_checkpointFrames}; the lines are out of order");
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
                case "pad":
                    Expect(number, words, 3, "FRAME pad off");
                    if (words[2] != "off") throw new ReplayFormatException(number, "a pad event is 'pad off'");
                    Add(frame, InputEvent.PadGone());
                    break;
                // In files before version 3 the guard fails and the word ends in the default case
                // as unknown.
                case "window" when _version >= 3:
                    Expect(number, words, 4, "FRAME window WIDTH HEIGHT");
                    _steps.Add(new Replay.Entry(frame, default, 0f, false, new ScreenSize(WindowSide(number, words[2]), WindowSide(number, words[3]))));
                    break;
                case "dt":
                    Expect(number, words, 3, "FRAME dt SECONDS");
                    // The recorder writes 'dt' when a frame's length differs from the one before,
                    // so a length holds until the next such line. The final true marks the entry
                    // as a length change.
                    _steps.Add(new Replay.Entry(frame, default, FrameLength(number, words[2]), true));
                    break;
                default:
                    throw new ReplayFormatException(number, $"'{Shorten(words[1])}' is not an input event this game knows");
            }
        }

        /// <summary>
        /// The false is needed beside the 0f: FrameLength accepts 0, so a zero length alone could
        /// not tell an input entry from a 'dt 0' one.
        /// </summary>
        private void Add(long frame, InputEvent e) => _steps.Add(new Replay.Entry(frame, e, 0f, false));

        /// <summary>An end or checkpoint line: the frames the run lasted so far, checked against the checksum of the lines above it.</summary>
        private int Signed(int number, string[] words, string what, string form, IncrementalHash before)
        {
            Expect(number, words, 4, form);
            int frames = Int(number, words[1], "the frame count");
            // Int lets a minus sign through, so negatives are caught here. Ending right on the
            // last event's frame is allowed. The check below then caps the tail: with the last
            // event at 100, 36,100 frames pass and 36,101 are refused.
            if (frames < 0 || frames < _lastFrame || frames < _checkpointFrames)
                throw new ReplayFormatException(number, $"the run is said to last {frames} frames, but it has reached frame {Anchor}");
            // Nothing happens in a run's last stretch that a recording could show: a long one only keeps a replay running.
            if (frames - Anchor > MaxTailFrames)
                throw new ReplayFormatException(number, $"the run is said to last {frames} frames, more than ten minutes past frame {Anchor}, where the recording has its last {(_checkpointFrames > _lastFrame ? "checkpoint" : "event")}");
            if (words[2] != "sha256") throw new ReplayFormatException(number, "the checksum must be a sha256");
            Span<byte> sum = stackalloc byte[32];
            // GetCurrentHash leaves the hash running, so the lines after a checkpoint, and the
            // checkpoint line too, go on adding to the same sum.
            before.GetCurrentHash(sum);
            // The hex digits must be lower case, as the recorder writes them; the same sum in
            // capitals is refused.
            if (!string.Equals(words[3], Convert.ToHexStringLower(sum), StringComparison.Ordinal))
                throw new ReplayFormatException(number, $"the checksum does not match the lines above it: the file was changed or damaged");
            return frames;
        }

        /// <summary>
        /// Must run before the words are indexed, as it is what guarantees they exist. The count
        /// takes in the leading words: "120 move 3 4" is 4.
        /// </summary>
        private static void Expect(int number, string[] words, int count, string form)
        {
            if (words.Length != count) throw new ReplayFormatException(number, $"this line should read: {form}");
        }

        /// <summary>
        /// A leading minus is allowed because a seed may be any int; callers that need a lower
        /// bound check it themselves.
        /// </summary>
        private static int Int(int number, string word, string what)
        {
            if (int.TryParse(word, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value)) return value;
            throw new ReplayFormatException(number, $"{what} '{Shorten(word)}' is not a whole number");
        }

        /// <summary>
        /// Negative positions pass. IsFinite is needed because TryParse also accepts NaN and
        /// infinity, which would otherwise reach the game as a pointer position.
        /// </summary>
        private static float Coordinate(int number, string word)
        {
            if (float.TryParse(word, NumberStyles.Float, CultureInfo.InvariantCulture, out float value) && float.IsFinite(value)) return value;
            throw new ReplayFormatException(number, $"'{Shorten(word)}' is not a position");
        }

        /// <summary>
        /// Both ends, 0 and 1, are allowed. NaN parses but fails both comparisons, so it needs no
        /// test of its own.
        /// </summary>
        private static float FrameLength(int number, string word)
        {
            if (float.TryParse(word, NumberStyles.Float, CultureInfo.InvariantCulture, out float value) && value >= 0f && value <= 1f) return value;
            throw new ReplayFormatException(number, $"'{Shorten(word)}' is not a frame length in seconds (0 to 1)");
        }

        private static int WindowSide(int number, string word)
        {
            if (int.TryParse(word, NumberStyles.None, CultureInfo.InvariantCulture, out int value) && value >= 1 && value <= MaxWindowSide) return value;
            throw new ReplayFormatException(number, $"'{Shorten(word)}' is not a window's width or height in pixels (1 to {MaxWindowSide})");
        }

        /// <summary>
        /// Compares with Replay.AdsWord, which the recorder also uses, so a mode's spelling is kept
        /// in one place. The match is case-sensitive.
        /// </summary>
        private static AdMode AdsMode(int number, string word)
        {
            foreach (var mode in Enum.GetValues<AdMode>())
                if (word == Replay.AdsWord(mode)) return mode;
            throw new ReplayFormatException(number, $"'{Shorten(word)}' is not an ads mode (test, offline or flaky)");
        }

        /// <summary>
        /// The name must match the enum's own, case included, as the recorder writes it. Key.None
        /// is a defined name but is refused as well.
        /// </summary>
        private static Key KeyNamed(int number, string word)
        {
            // Names only: a number would parse as some key and hide a damaged line.
            if (word.Length > 0 && char.IsLetter(word[0]) && Enum.TryParse(word, ignoreCase: false, out Key key) && Enum.IsDefined(key) && key != Key.None)
                return key;
            throw new ReplayFormatException(number, $"'{Shorten(word)}' is not a key this game knows");
        }

        /// <summary>
        /// Keeps error messages readable when a damaged line holds one huge word: 25 characters or
        /// more are cut to the first 24 and an ellipsis.
        /// </summary>
        private static string Shorten(string word) => word.Length <= 24 ? word : word[..24] + "…";
    }
}
