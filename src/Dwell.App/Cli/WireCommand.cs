/*
 * Converts one match or droids message between wire bytes and indented JSON. RunDecode and
 * RunEncode test the options and read the input through ReadBounded, then pass it to Decode and
 * Encode, which write to whatever output they are given and so also work without a console. Both
 * directions meet in Check, where the message type's own reader must accept the bytes before
 * anything reaches the output. Refusals and warnings go to the error writer, which leaves the
 * output to the converted message alone.
 */
using System.CommandLine;
using System.Formats.Nrbf;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Dwell.App.Droids;
using Dwell.App.Match;
using Dwell.Platform.Codec;
using Dwell.Platform.Codec.Json;

namespace Dwell.App.Cli;

/// <summary>`dwell wire encode|decode`: between the wire bytes and readable JSON.</summary>
internal static class WireCommand
{
    /// <summary>
    /// Exit code for input that can't be read, is too long or is rejected, and for a tag warning
    /// without --lenient. Wrong usage returns DwellCommand.UsageError instead.
    /// </summary>
    public const int Refused = 1;

    /// <summary>
    /// Sets how much JSON encode reads: a --max-bytes of 1000 allows 16000 bytes of text. The
    /// encoded result is still measured against --max-bytes itself.
    /// </summary>
    private const int JsonBytesPerWireByte = 16;

    /// <summary>Every class of the match and droids messages.</summary>
    public static readonly NrbfSchema Schema = new(WireLibrary.Name, MatchWire.Layouts.Concat(DroidsWire.Layouts));

    private static readonly JsonWriterOptions JsonOptions = new() { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>
    /// The two shared options are added to `wire` and marked Recursive, so they are also accepted
    /// after `decode` or `encode`; both actions read the same option objects.
    /// </summary>
    public static Command Create()
    {
        var file = new Argument<FileInfo?>("FILE") { Description = "message file (default: standard input)", Arity = ArgumentArity.ZeroOrOne };
        var maxBytes = new Option<int>("--max-bytes")
        {
            Description = "largest message read, in bytes (default 1 MiB); a longer input is refused before decoding",
            DefaultValueFactory = _ => NrbfLimits.Default.MaxMessageBytes,
            Recursive = true,
        };
        var lenient = new Option<bool>("--lenient") { Description = "exit 0 on a message whose tag is unknown, empty or null (still warned)", Recursive = true };
        var decode = new Command("decode", "Read one wire message and print it as JSON.") { file };
        decode.SetAction(parse => RunDecode(parse.GetValue(file), new WireOptions(parse.GetValue(maxBytes), parse.GetValue(lenient))));
        var encode = new Command("encode", "Read a message as JSON on standard input and write its wire bytes to standard output.");
        encode.SetAction(parse => RunEncode(new WireOptions(parse.GetValue(maxBytes), parse.GetValue(lenient))));
        return new Command("wire", "Convert match and droids wire messages to and from JSON.") { decode, encode, maxBytes, lenient };
    }

    /// <summary>Decodes one message and writes its JSON; refusals go to <paramref name="error"/> with exit code 1.</summary>
    public static int Decode(byte[] bytes, TextWriter output, TextWriter error, string source = "standard input", WireOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        options ??= WireOptions.Default;
        // RunDecode has already bounded its input, but a direct caller may pass an array of any
        // length.
        if (bytes.Length > options.MaxBytes)
        {
            error.WriteLine($"dwell wire decode: {source} refused: {TooLong(options.MaxBytes)}");
            return Refused;
        }

        // A null root must come with a reason: that reason is what stops the method before root!
        // is used below.
        var root = NrbfReader.DecodeGraph(bytes, out var reason);
        var (checkedReason, warning) = root is null ? (reason, null) : Check(root, bytes, options);
        if (checkedReason is not null)
        {
            error.WriteLine($"dwell wire decode: {source} refused: {checkedReason}");
            return Refused;
        }

        using var buffer = new MemoryStream();
        // The writer has to be disposed before the buffer is read, because disposing it flushes
        // the last JSON into the stream. Collecting the whole text first also means that a failure
        // while writing it leaves no partial JSON on the output.
        using (var json = new Utf8JsonWriter(buffer, JsonOptions))
        {
            NrbfJsonDecoder.Write(root!, Schema, json);
        }

        output.WriteLine(Encoding.UTF8.GetString(buffer.ToArray()));
        // The JSON is already printed here, so a doubtful tag changes only the exit code. Encode
        // differs: it holds its bytes back.
        return Warn("decode", warning, options, error);
    }

    /// <summary>Encodes one message from its JSON; the bytes are checked by the same reader that receivers use.</summary>
    public static int Encode(string text, Stream output, TextWriter error, WireOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        options ??= WireOptions.Default;
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text);
        }
        catch (JsonException e)
        {
            error.WriteLine($"dwell wire encode: not JSON: {e.Message}");
            return Refused;
        }

        using (document)
        {
            // The encoder's own refusal is reported first, then the size, and only then are the
            // new bytes read back. Bytes that the encoder produced but DecodeGraph can't parse
            // throw, since that is a fault in the program and not in the user's JSON.
            var encoded = NrbfJsonEncoder.Encode(document.RootElement, Schema);
            string? reason;
            string? warning = null;
            if (!encoded.IsOk)
            {
                reason = encoded.Reason;
            }
            else if (encoded.Value!.Length > options.MaxBytes)
            {
                reason = TooLong(options.MaxBytes);
            }
            else
            {
                (reason, warning) = Check(NrbfReader.DecodeGraph(encoded.Value!, out var r) ?? throw new InvalidOperationException(r), encoded.Value!, options);
            }

            if (reason is not null)
            {
                error.WriteLine($"dwell wire encode: refused: {reason}");
                return Refused;
            }

            // Returns before the write, so without --lenient a message with a doubtful tag
            // produces no bytes at all. With it, the bytes are written and the warning follows
            // with exit code 0.
            if (warning is not null && !options.Lenient)
            {
                return Warn("encode", warning, options, error);
            }

            output.Write(encoded.Value);
            output.Flush();
            return Warn("encode", warning, options, error);
        }
    }

    /// <summary>Reads at most <paramref name="maxBytes"/> bytes; null when the input holds more (nothing beyond one byte more is read).</summary>
    public static byte[]? ReadBounded(Stream input, int maxBytes)
    {
        ArgumentNullException.ThrowIfNull(input);
        // The spare byte tells a full input from one that is too long. With maxBytes 100000 the
        // buffer starts at 65536 and grows to 100001: an input of exactly 100000 bytes leaves one
        // place free and ends with a read of 0, while one more byte fills the buffer and gives
        // null.
        var buffer = new byte[Math.Min(maxBytes + 1, 64 * 1024)];
        var length = 0;
        while (true)
        {
            if (length == buffer.Length)
            {
                if (length > maxBytes)
                {
                    return null;
                }

                Array.Resize(ref buffer, (int)Math.Min((long)maxBytes + 1, (long)buffer.Length * 2));
            }

            // A pipe may deliver fewer bytes than asked for, so only a read of 0 counts as the
            // end.
            var read = input.Read(buffer, length, buffer.Length - length);
            if (read == 0)
            {
                return buffer[..length];
            }

            length += read;
        }
    }

    private static string TooLong(int maxBytes) =>
        string.Create(CultureInfo.InvariantCulture, $"longer than the limit of {maxBytes} bytes (--max-bytes raises it)");

    /// <summary>A tag warning goes to standard error; without --lenient it makes the exit code 1.</summary>
    private static int Warn(string verb, string? warning, WireOptions options, TextWriter error)
    {
        if (warning is null)
        {
            return 0;
        }

        error.WriteLine($"dwell wire {verb}: warning: {warning}{(options.Lenient ? string.Empty : " (--lenient accepts it)")}");
        return options.Lenient ? 0 : Refused;
    }

    /// <summary>
    /// Runs the records' own reader for the root's kind of message: the refusal (null when it accepts the bytes)
    /// and a warning for a match message whose tag no peer acts on.
    /// </summary>
    private static (string? Reason, string? Warning) Check(SerializationRecord root, byte[] bytes, WireOptions options)
    {
        // Carries --max-bytes over to the message readers, so that their default limit doesn't
        // refuse a message the user has allowed.
        var limits = NrbfLimits.Default with { MaxMessageBytes = Math.Max(options.MaxBytes, bytes.Length) };
        // Only a class record has a type name; for another kind of root the name is null, no
        // branch matches and the refusal reports the record type.
        var name = (root as ClassRecord)?.TypeName.FullName;
        if (name == PayloadWrapper.Layout.Name)
        {
            var wrapper = new PayloadFormatter(limits).Deserialize(bytes);
            return (wrapper.Reason, wrapper.IsOk ? TagWarning(wrapper.Value!.tag) : null);
        }

        if (name == GameManager.GameDataMessage.Layout.Name)
        {
            return (new DroidsWire(limits).DeserializeMessage(bytes).Reason, null);
        }

        if (name == PlayerInfo.PlayerData.Layout.Name)
        {
            return (new DroidsWire(limits).DeserializePlayerData(bytes).Reason, null);
        }

        return ($"the root is {(name is null ? $"a {root.RecordType} record" : $"class {Shorten(name)}")}, not PayloadWrapper, {GameManager.GameDataMessage.Layout.Name} or {PlayerInfo.PlayerData.Layout.Name}", null);
    }

    /// <summary>
    /// Null and empty are matched before the lookup, so each gets its own wording and the
    /// dictionary is never asked for a null key.
    /// </summary>
    private static string? TagWarning(string? tag) => tag switch
    {
        null => "the tag is null",
        "" => "the tag is empty",
        _ when !MatchTags.PayloadTypes.ContainsKey(tag) => $"unknown tag \"{Shorten(tag)}\"",
        _ => null,
    };

    /// <summary>
    /// Names and tags come from the message and can be very long; a text of 70 characters is cut to
    /// its first 64 followed by "... (70 characters)".
    /// </summary>
    private static string Shorten(string text) => text.Length <= 64 ? text : string.Create(CultureInfo.InvariantCulture, $"{text[..64]}... ({text.Length} characters)");

    private static int RunDecode(FileInfo? file, WireOptions options)
    {
        var source = file?.FullName ?? "standard input";
        // Without this test the command would sit waiting for someone to type a message at the
        // terminal.
        if (file is null && !Console.IsInputRedirected)
        {
            Console.Error.WriteLine("dwell wire decode: give a FILE or pipe a message into standard input.");
            return DwellCommand.UsageError;
        }

        if (options.MaxBytes < 1)
        {
            Console.Error.WriteLine("dwell wire decode: --max-bytes must be at least 1");
            return DwellCommand.UsageError;
        }

        byte[]? bytes;
        try
        {
            // A buffer size of 1 turns off FileStream's own buffering, so no more of the file is
            // read than ReadBounded asks for.
            using var input = file is null ? Console.OpenStandardInput() : new FileStream(file.FullName, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.None);
            bytes = ReadBounded(input, options.MaxBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"dwell wire decode: cannot read {source}: {e.Message}");
            return Refused;
        }

        if (bytes is null)
        {
            Console.Error.WriteLine($"dwell wire decode: {source} refused: {TooLong(options.MaxBytes)}");
            return Refused;
        }

        return Decode(bytes, Console.Out, Console.Error, source, options);
    }

    private static int RunEncode(WireOptions options)
    {
        if (!Console.IsInputRedirected)
        {
            Console.Error.WriteLine("dwell wire encode: pipe the JSON of a message into standard input.");
            return DwellCommand.UsageError;
        }

        if (options.MaxBytes < 1)
        {
            Console.Error.WriteLine("dwell wire encode: --max-bytes must be at least 1");
            return DwellCommand.UsageError;
        }

        // The JSON of a message is a few times its wire size; far more than that is refused unread.
        var maxJson = (int)Math.Min(int.MaxValue / 2, (long)options.MaxBytes * JsonBytesPerWireByte);
        // The product is computed as long so that a large --max-bytes can't overflow. The cap
        // takes over from 67108864 bytes, where 16 times the value first exceeds int.MaxValue / 2.
        byte[]? text;
        using (var input = Console.OpenStandardInput())
        {
            text = ReadBounded(input, maxJson);
        }

        if (text is null)
        {
            Console.Error.WriteLine($"dwell wire encode: refused: the JSON is longer than {maxJson} bytes ({JsonBytesPerWireByte} times --max-bytes)");
            return Refused;
        }

        // The raw stream is used because Console.Out would treat the message as text and encode
        // it.
        using var stdout = Console.OpenStandardOutput();
        return Encode(Encoding.UTF8.GetString(text), stdout, Console.Error, options);
    }
}

/// <summary>How `dwell wire` reads: the largest message, and whether a questionable tag still exits 0.</summary>
internal sealed record WireOptions(int MaxBytes, bool Lenient)
{
    public static WireOptions Default { get; } = new(NrbfLimits.Default.MaxMessageBytes, false);
}
