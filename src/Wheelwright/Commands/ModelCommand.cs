using System.CommandLine;
using System.Text.Json;
using Wheelwright.Game.CarSave;

namespace Wheelwright.Commands;

/// <summary>
/// "model decode" and "model encode": a stored vehicle text on standard input to one line of plain JSON on
/// standard output, and back. Exits 3 for a vehicle from a newer program, 2 for any other bad input.
/// </summary>
internal static class ModelCommand
{
    public const int UnsupportedVersion = 3;

    public static Command Build(TextReader stdin, TextWriter stdout, TextWriter stderr)
    {
        var decode = new Command("decode", "Read a stored vehicle text (any format version) on standard input; write the vehicle as one line of JSON.");
        decode.SetAction(_ => Run(decode, ModelText.Decode, stdin, stdout, stderr));
        var encode = new Command("encode", "Read a vehicle as JSON (what decode writes) on standard input; write the stored text.");
        encode.SetAction(_ => Run(encode, ModelText.Encode, stdin, stdout, stderr));
        return new Command("model", "Convert stored vehicles between their stored text and plain JSON.") { decode, encode };
    }

    private static int Run(Command command, Func<string, string> convert, TextReader stdin, TextWriter stdout, TextWriter stderr)
    {
        try
        {
            string input = stdin.ReadToEnd();
            if (string.IsNullOrWhiteSpace(input))
            {
                return CommandLine.Fail(stderr, command, "standard input is empty");
            }

            string output = convert(input);

            // "\n" rather than WriteLine, so the output is the same on every system.
            stdout.Write(output);
            stdout.Write('\n');
            stdout.Flush();
            return 0;
        }
        catch (UnsupportedModelVersion)
        {
            // The exact words players and tools know; nothing before them.
            stderr.Write("Model version not supported.\n");
            stderr.Flush();
            return UnsupportedVersion;
        }
        catch (Exception error) when (error is JsonException or InvalidDataException or FormatException
                                          or OverflowException or ArgumentException or InvalidOperationException)
        {
            return CommandLine.Fail(stderr, command, error.Message);
        }
        catch (Exception error)
        {
            return CommandLine.Fail(stderr, command, $"internal error: {error.GetType().Name}: {error.Message}", 1);
        }
    }
}
