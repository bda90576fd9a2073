/*
 * Runs the wire command in process and checks its exit code, its output and its error text
 * together. Decode and Encode wrap one call each and return the three as a tuple, so a test can
 * chain them (bytes to JSON, JSON back to bytes) or compare a strict call with a lenient one.
 * Compact strips the layout from printed JSON, so that expected text fits on one line. Usage
 * errors and the /dev/zero case go through DwellCommand.Run instead, with real arguments.
 * EndlessZeros stands in for an input without an end and counts how much of it was asked for.
 */
using System.Text.Json;
using Dwell.App.Cli;
using Dwell.App.Droids;
using Dwell.App.Match;
using Dwell.App.Tests.Droids;
using Dwell.App.Tests.Match.Reference;

namespace Dwell.App.Tests.Cli;

public sealed class WireCommandTests
{
    /// <summary>
    /// Each call gets writers of its own, so the results of two calls can be compared without one
    /// leaking into the other. A refusal is seen as a non-zero code with its reason in Error, not
    /// as an exception.
    /// </summary>
    private static (int Code, string Json, string Error) Decode(byte[] bytes, WireOptions? options = null)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        var code = WireCommand.Decode(bytes, output, error, options: options);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>
    /// The output is a byte stream here, since the result is the binary message. ToArray copies it
    /// out before the stream is disposed, and an empty array means that nothing was written.
    /// </summary>
    private static (int Code, byte[] Bytes, string Error) Encode(string json, WireOptions? options = null)
    {
        using var output = new MemoryStream();
        using var error = new StringWriter();
        var code = WireCommand.Encode(json, output, error, options);
        return (code, output.ToArray(), error.ToString());
    }

    [Theory]
    [MemberData(nameof(MatchSamples.Tags), MemberType = typeof(MatchSamples))]
    public void EveryTagGoesToJSONAndBackToTheSameBytes(string tag)
    {
        // The JSON is passed on exactly as printed, layout included, so the command's own output
        // has to be valid input for it. Decode's code and error are asserted first: had decoding
        // failed, the encoder's complaint would only be a consequence.
        var bytes = PayloadWrapper.Build(tag, MatchSamples.Payload(tag));

        var decoded = Decode(bytes);
        var encoded = Encode(decoded.Json);

        Assert.Equal((0, ""), (decoded.Code, decoded.Error));
        Assert.Equal((0, ""), (encoded.Code, encoded.Error));
        Assert.Equal(bytes, encoded.Bytes);
    }

    [Fact]
    public void ABoxedPayloadIsAPlainNumberAndMembersComeInWireOrder()
    {
        var ready = Decode(PayloadWrapper.Build(MatchTags.READY, 3)).Json;
        // The constructor takes the player number first, while the expected JSON has damage first:
        // the order comes from the wire, not from the constructor. The float must also print as
        // 0.1, not as its longer widening to double.
        var damage = Decode(PayloadWrapper.Build(MatchTags.INFLICT_DAMAGE, new DamageData(2, 0.1f))).Json;

        Assert.Equal("""{"$class":"PayloadWrapper","tag":"ready","payload":3}""", Compact(ready));
        Assert.Equal("""{"$class":"PayloadWrapper","tag":"inflictDamage","payload":{"$class":"DamageData","damage":0.1,"gamePlayerNum":2}}""", Compact(damage));
    }

    [Fact]
    public void ASharedRecordIsWrittenOnceWithAnIdAndThenReferenced()
    {
        var message = DroidsSamples.HostMessage(items: 2, players: 1, changed: 1);
        // The record in levelData[0] is also the one in changes[0]. The first place written
        // carries "$id" 1 and the second only points to it. Getting equal bytes back from Encode
        // shows that the reference is resolved to the shared record again.
        var bytes = new DroidsWire().Serialize(message);

        var json = Decode(bytes).Json;
        var encoded = Encode(json);

        using var document = JsonDocument.Parse(json);
        var first = document.RootElement.GetProperty("gameState").GetProperty("levelData")[0];
        Assert.Equal(1, first.GetProperty("$id").GetInt32());
        Assert.Equal("Updating", document.RootElement.GetProperty("gameState").GetProperty("phase").GetString());
        Assert.Equal("""{"$ref":1}""", Compact(document.RootElement.GetProperty("changes")[0].GetRawText()));
        Assert.Equal(bytes, encoded.Bytes);
    }

    [Fact]
    public void TheReferenceFormattersBytesPrintTheSameJSONAsOurs()
    {
        // One message is serialized by both formatters and compared as decoded JSON. The check
        // that theirs.Code is 0 matters: two failed decodes could print equal, empty output and
        // pass the comparison.
        var message = DroidsSamples.HostMessage(items: 3, players: 2, changed: 2);

        var ours = Decode(new DroidsWire().Serialize(message));
        var theirs = Decode(ReferenceFormatter.Serialize(WireShape.ToMirror(message)!));

        Assert.Equal(0, theirs.Code);
        Assert.Equal(ours.Json, theirs.Json);
    }

    /// <summary>
    /// Each row is an input and a fragment that the error must contain, so a reason may leave out
    /// the path in front of it. The rows go from text that does not parse, through missing and
    /// surplus members, to values of the wrong type. A bare number as payload means an Int32, so
    /// 1.5 is refused with a hint at "$primitive" rather than rounded.
    /// </summary>
    public static TheoryData<string, string> BadJson() => new()
    {
        { "not JSON", "not JSON" },
        { "{", "not JSON" },
        { "[]", "a message is a JSON object" },
        { """{"tag":"ready","payload":1}""", "\"$class\" missing" },
        { """{"$class":"PayloadWrapper","tag":"ready"}""", "member \"payload\" of PayloadWrapper missing" },
        { """{"$class":"PayloadWrapper","tag":"ready","payload":1,"extra":0}""", "PayloadWrapper has no member \"extra\"" },
        { """{"$class":"PayloadWrapper","tag":"ready","payload":1.5}""", "$.payload: Int32 (other numbers need \"$primitive\") expected, found 1.5" },
        { """{"$class":"PayloadWrapper","tag":"ready","payload":{"$class":"TeamData","roomPlayerNum":1,"teamNum":1}}""", "tag \"ready\" carries a boxed Int32, found TeamData" },
        { """{"$class":"PayloadWrapper","tag":"resSwitchTeam","payload":{"$class":"TeamData","roomPlayerNum":"1","teamNum":1}}""", "$.payload.roomPlayerNum: Int32 expected, found \"1\"" },
        { """{"$class":"PayloadWrapper","tag":"x","payload":{"$class":"Nope"}}""", "$.payload: unknown class \"Nope\"" },
        { """{"$class":"SerializeVector3","vectorArray":[1,2,3]}""", "the root is class SerializeVector3, not PayloadWrapper" },
        { """{"$class":"PayloadWrapper","tag":"playerData","payload":{"$class":"PlayerGameData","playerNumber":1,"characterType":1,"time":0,"positionArray":[1,2],"rotationArray":[0,0,0],"animState":0}}""", "3 elements expected, found 2" },
    };

    [Theory]
    [MemberData(nameof(BadJson))]
    public void EncodeRefusesWithExitCode1AndTheReason(string json, string reason)
    {
        // The empty byte array is part of the rule: a refused message leaves no partial output
        // behind for a caller to pick up.
        var (code, bytes, error) = Encode(json);

        Assert.Equal(1, code);
        Assert.Empty(bytes);
        Assert.Contains(reason, error, StringComparison.Ordinal);
    }

    [Fact]
    public void DecodeRefusesWithExitCode1AndTheReason()
    {
        // Cutting the last byte makes the stream end in the middle of a value. The expected reason
        // is that truncation, and no JSON is printed for the part that could be read.
        var (code, json, error) = Decode(PayloadWrapper.Build(MatchTags.PLAYER_DATA, new TeamData(1, 1))[..^1]);

        Assert.Equal((1, ""), (code, json));
        Assert.Contains("refused: truncated stream", error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(null, "the tag is null")]
    [InlineData("", "the tag is empty")]
    [InlineData("noSuchTag", "unknown tag \"noSuchTag\"")]
    public void ATagNoPeerActsOnIsAWarningThatFailsUnlessLenient(string? tag, string warning)
    {
        var bytes = PayloadWrapper.Build(tag, 7);
        // With two dollar signs, only doubled braces interpolate, so the JSON's own single braces
        // stay literal. A null tag is written as the bare word null, any other in quotes.
        var json = $$"""{"$class":"PayloadWrapper","tag":{{(tag is null ? "null" : $"\"{tag}\"")}},"payload":7}""";

        // The same bytes and JSON go through both modes. Lenient changes the exit code from 1 to 0
        // but does not silence the warning, and only the lenient encode is expected to deliver
        // bytes.
        var strict = Decode(bytes);
        var lenient = Decode(bytes, WireOptions.Default with { Lenient = true });
        var strictEncode = Encode(json);
        var lenientEncode = Encode(json, WireOptions.Default with { Lenient = true });

        Assert.Equal(1, strict.Code);
        Assert.Contains($"warning: {warning}", strict.Error, StringComparison.Ordinal);
        Assert.Equal(0, lenient.Code);
        Assert.Contains($"warning: {warning}", lenient.Error, StringComparison.Ordinal);
        Assert.Equal(json, Compact(lenient.Json));
        Assert.Equal((1, 0), (strictEncode.Code, strictEncode.Bytes.Length));
        Assert.Equal(0, lenientEncode.Code);
        Assert.Equal(bytes, lenientEncode.Bytes);
    }

    [Fact]
    public void AnEndlessInputIsReadOnlyToTheLimitAndRefusedBeforeDecoding()
    {
        using var endless = new EndlessZeros();

        // The limit is 1000 and exactly 1001 bytes may be taken: the one extra byte is what tells
        // an input that is too long from one that just fits. Null is the answer for too long.
        // Asking for a larger block would fail too, as Taken counts the bytes requested.
        Assert.Null(WireCommand.ReadBounded(endless, 1000));
        Assert.InRange(endless.Taken, 1001, 1001);
        // Goes through the full command line with a device file that never ends, so an unbounded
        // read would hang here instead of failing.
        Assert.Equal(WireCommand.Refused, DwellCommand.Run(["wire", "decode", "/dev/zero"]));
        // (1 << 20) + 1 is 1048577, one byte past the limit of 1048576 that applies without
        // options.
        Assert.Contains("longer than the limit of 1048576 bytes", Decode(new byte[(1 << 20) + 1]).Error, StringComparison.Ordinal);

        // The flag raises the limit: the same bytes then reach the decoder and fail there instead.
        Assert.Contains("malformed stream", Decode(new byte[(1 << 20) + 1], WireOptions.Default with { MaxBytes = 2 << 20 }).Error, StringComparison.Ordinal);
    }

    [Fact]
    public void AnEncodeRefusalNamesThePathWithoutEchoingAHugeValue()
    {
        // The 200000 digits serve twice: as a class name in the first call and as a number in the
        // second. There ".5" makes the value 200002 characters long, which is the length the
        // message reports in place of the value. Both errors must stay within 300 characters and
        // still name the path.
        var huge = new string('7', 200_000);
        var (code, _, error) = Encode("{\"$class\":\"PayloadWrapper\",\"tag\":\"ready\",\"payload\":{\"$class\":\"" + huge + "\"}}");
        var member = Encode("""{"$class":"PayloadWrapper","tag":"resSwitchTeam","payload":{"$class":"TeamData","roomPlayerNum":""" + huge + ".5,\"teamNum\":1}}");

        Assert.Equal(1, code);
        Assert.Contains("$.payload: unknown class", error, StringComparison.Ordinal);
        Assert.InRange(error.Length, 1, 300);
        Assert.Contains("$.payload.roomPlayerNum: Int32 expected", member.Error, StringComparison.Ordinal);
        Assert.Contains("(200002 characters)", member.Error, StringComparison.Ordinal);
        Assert.InRange(member.Error.Length, 1, 300);
    }

    [Theory]
    [InlineData("wire")]
    [InlineData("wire decode a b")]
    [InlineData("wire encode extra")]
    [InlineData("wire recode")]
    public void AUsageErrorExitsWith2(string args)
    {
        // Splitting at the spaces gives the argument array a shell would pass. The rows cover no
        // subcommand, too many arguments for decode and for encode, and an unknown subcommand.
        Assert.Equal(DwellCommand.UsageError, DwellCommand.Run(args.Split(' ')));
    }

    /// <summary>
    /// Parses and writes the JSON again without indentation. Member order and the text of numbers
    /// survive, so a comparison with the result still checks both. Text that is not JSON throws
    /// here, which fails the calling test.
    /// </summary>
    private static string Compact(string json)
    {
        using var document = JsonDocument.Parse(json);
        return JsonSerializer.Serialize(document.RootElement);
    }

    /// <summary>A stream that never ends, like /dev/zero, counting what was taken from it.</summary>
    private sealed class EndlessZeros : Stream
    {
        /// <summary>
        /// Grows by the count each Read asks for, so it shows the reader's appetite and not only
        /// what the reader kept.
        /// </summary>
        public long Taken { get; private set; }

        public override bool CanRead => true;

        public override bool CanSeek => false;

        public override bool CanWrite => false;

        public override long Length => throw new NotSupportedException();

        public override long Position { get => Taken; set => throw new NotSupportedException(); }

        /// <summary>
        /// Fills the whole request and returns count, so a reader never sees the 0 that marks the
        /// end of a stream. The range is cleared because the caller's buffer may hold older data.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count)
        {
            Array.Clear(buffer, offset, count);
            Taken += count;
            return count;
        }

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
