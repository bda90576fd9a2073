using System.CommandLine;
using System.Formats.Nrbf;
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
    public const int Refused = 1;

    /// <summary>Every class of the match and droids messages.</summary>
    public static readonly NrbfSchema Schema = new(WireLibrary.Name, MatchWire.Layouts.Concat(DroidsWire.Layouts));

    private static readonly JsonWriterOptions JsonOptions = new() { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static Command Create()
    {
        var file = new Argument<FileInfo?>("FILE") { Description = "message file (default: standard input)", Arity = ArgumentArity.ZeroOrOne };
        var decode = new Command("decode", "Read one wire message and print it as JSON.") { file };
        decode.SetAction(parse => RunDecode(parse.GetValue(file)));
        var encode = new Command("encode", "Read a message as JSON on standard input and write its wire bytes to standard output.");
        encode.SetAction(_ => RunEncode());
        return new Command("wire", "Convert match and droids wire messages to and from JSON.") { decode, encode };
    }

    /// <summary>Decodes one message and writes its JSON; refusals go to <paramref name="error"/> with exit code 1.</summary>
    public static int Decode(byte[] bytes, TextWriter output, TextWriter error, string source = "standard input")
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        var root = NrbfReader.DecodeGraph(bytes, out var reason);
        var checkedReason = root is null ? reason : Check(root, bytes);
        if (checkedReason is not null)
        {
            error.WriteLine($"dwell wire decode: {source} refused: {checkedReason}");
            return Refused;
        }

        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, JsonOptions))
        {
            NrbfJsonDecoder.Write(root!, Schema, json);
        }

        output.WriteLine(Encoding.UTF8.GetString(buffer.ToArray()));
        return 0;
    }

    /// <summary>Encodes one message from its JSON; the bytes are checked by the same reader that receivers use.</summary>
    public static int Encode(string text, Stream output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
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
            var encoded = NrbfJsonEncoder.Encode(document.RootElement, Schema);
            var reason = encoded.IsOk ? Check(NrbfReader.DecodeGraph(encoded.Value!, out var r) ?? throw new InvalidOperationException(r), encoded.Value!) : encoded.Reason;
            if (reason is not null)
            {
                error.WriteLine($"dwell wire encode: refused: {reason}");
                return Refused;
            }

            output.Write(encoded.Value);
            output.Flush();
            return 0;
        }
    }

    /// <summary>Runs the records' own reader for the root's kind of message: null when it accepts the bytes, else why not.</summary>
    private static string? Check(SerializationRecord root, byte[] bytes)
    {
        var name = (root as ClassRecord)?.TypeName.FullName;
        if (name == PayloadWrapper.Layout.Name)
        {
            return PayloadWrapper.Formatter.Deserialize(bytes).Reason;
        }

        if (name == GameManager.GameDataMessage.Layout.Name)
        {
            return new DroidsWire().DeserializeMessage(bytes).Reason;
        }

        if (name == PlayerInfo.PlayerData.Layout.Name)
        {
            return new DroidsWire().DeserializePlayerData(bytes).Reason;
        }

        return $"the root is {(name is null ? $"a {root.RecordType} record" : $"class {name}")}, not PayloadWrapper, {GameManager.GameDataMessage.Layout.Name} or {PlayerInfo.PlayerData.Layout.Name}";
    }

    private static int RunDecode(FileInfo? file)
    {
        byte[] bytes;
        var source = file?.FullName ?? "standard input";
        if (file is null && !Console.IsInputRedirected)
        {
            Console.Error.WriteLine("dwell wire decode: give a FILE or pipe a message into standard input.");
            return DwellCommand.UsageError;
        }

        try
        {
            if (file is null)
            {
                using var input = Console.OpenStandardInput();
                using var copy = new MemoryStream();
                input.CopyTo(copy);
                bytes = copy.ToArray();
            }
            else
            {
                bytes = File.ReadAllBytes(file.FullName);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"dwell wire decode: cannot read {source}: {e.Message}");
            return Refused;
        }

        return Decode(bytes, Console.Out, Console.Error, source);
    }

    private static int RunEncode()
    {
        if (!Console.IsInputRedirected)
        {
            Console.Error.WriteLine("dwell wire encode: pipe the JSON of a message into standard input.");
            return DwellCommand.UsageError;
        }

        using var stdout = Console.OpenStandardOutput();
        return Encode(Console.In.ReadToEnd(), stdout, Console.Error);
    }
}
