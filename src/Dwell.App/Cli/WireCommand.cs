using System.CommandLine;

namespace Dwell.App.Cli;

/// <summary>`dwell wire encode|decode`: between the wire bytes and readable JSON.</summary>
internal static class WireCommand
{
    public static Command Create()
    {
        var file = new Argument<FileInfo?>("FILE") { Description = "message file (default: standard input)", Arity = ArgumentArity.ZeroOrOne };
        var decode = new Command("decode", "Read one wire message and print it as JSON.") { file };
        decode.SetAction(_ => NotBuiltYet.Report("wire decode"));
        var encode = new Command("encode", "Read a message as JSON on standard input and write its wire bytes to standard output.");
        encode.SetAction(_ => NotBuiltYet.Report("wire encode"));
        return new Command("wire", "Convert match and droids wire messages to and from JSON.") { decode, encode };
    }
}
