using System.Text.Json;

namespace Wheelwright.Game.CarSave;

/// <summary>
/// The "model encode" and "model decode" commands: between a model as one line of plain JSON (keys
/// "version", "id", "position", "creatorDisplayName", "items"; each part "itemId", "position", "rotation",
/// "properties"; null members written) and the stored container text.
/// </summary>
public static class ModelTextCommand
{
    /// <summary>Exit code of a successful run.</summary>
    public const int EXIT_OK = 0;

    /// <summary>Exit code for an internal failure.</summary>
    public const int EXIT_FAILURE = 1;

    /// <summary>Exit code for bad arguments or bad input.</summary>
    public const int EXIT_BAD_INPUT = 2;

    /// <summary>Exit code for a model text newer than this program.</summary>
    public const int EXIT_UNSUPPORTED_VERSION = 3;

    private const string USAGE = "usage: model encode|decode (reads standard input, writes standard output)";

    /// <summary>
    /// Runs one subcommand. "decode" reads a stored model text of any version and writes the model as plain
    /// JSON; "encode" reads plain JSON and writes the container text. Each output is one line.
    /// Failures write one line to <paramref name="stderr"/>.
    /// </summary>
    /// <returns>0 on success, 2 for bad arguments or input, 3 for an unsupported model version, 1 otherwise.</returns>
    public static int Run(string[] args, TextReader stdin, TextWriter stdout, TextWriter stderr)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(stdin);
        ArgumentNullException.ThrowIfNull(stdout);
        ArgumentNullException.ThrowIfNull(stderr);

        if (args.Length == 0)
        {
            return Fail(stderr, EXIT_BAD_INPUT, $"missing subcommand; {USAGE}");
        }

        if (args[0] is not ("encode" or "decode"))
        {
            return Fail(stderr, EXIT_BAD_INPUT, $"unknown subcommand \"{args[0]}\"; {USAGE}");
        }

        if (args.Length > 1)
        {
            return Fail(stderr, EXIT_BAD_INPUT, $"unexpected argument \"{args[1]}\"; {USAGE}");
        }

        string command = args[0];
        try
        {
            string input = stdin.ReadToEnd();
            if (string.IsNullOrWhiteSpace(input))
            {
                return Fail(stderr, EXIT_BAD_INPUT, $"model {command}: standard input is empty");
            }

            string output = command == "decode" ? Decode(input) : Encode(input);

            // "\n" rather than WriteLine, so the output is the same on every system.
            stdout.Write(output);
            stdout.Write('\n');
            stdout.Flush();
            return EXIT_OK;
        }
        catch (UnsupportedModelVersion)
        {
            return Fail(stderr, EXIT_UNSUPPORTED_VERSION, "Model version not supported.");
        }
        catch (Exception error) when (error is JsonException or InvalidDataException or FormatException
                                          or OverflowException or ArgumentException or InvalidOperationException)
        {
            return Fail(stderr, EXIT_BAD_INPUT, $"model {command}: {error.Message}");
        }
        catch (Exception error)
        {
            return Fail(stderr, EXIT_FAILURE, $"model {command}: internal error: {error.GetType().Name}: {error.Message}");
        }
    }

    private static string Decode(string input) => ModelJson.WriteModelData(ModelSerializer.DeserializeModel(input));

    private static string Encode(string input)
    {
        ModelData model;
        using (JsonDocument document = ModelJson.ParseObject(input))
        {
            // A model from a newer program may mean something this one cannot write faithfully; as when
            // reading stored texts, the version is checked before anything else is read.
            if (ModelJson.ReadVersion(document.RootElement) > ModelSerializer.CURRENT_VERSION)
            {
                throw new UnsupportedModelVersion();
            }

            model = ModelJson.ReadModelData(document.RootElement);
        }

        return ModelSerializer.SerializeModel(model);
    }

    private static int Fail(TextWriter stderr, int code, string message)
    {
        // One line, whatever the message holds.
        stderr.Write(message.ReplaceLineEndings(" "));
        stderr.Write('\n');
        stderr.Flush();
        return code;
    }
}
