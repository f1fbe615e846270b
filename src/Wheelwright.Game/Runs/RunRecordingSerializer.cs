using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Wheelwright.Game.CarSave;

namespace Wheelwright.Game.Runs;

/// <summary>
/// The stored text of a run: a JSON container (version, level, steps a second, claimed finish and score, the vehicle
/// text) with the input and poses as a compressed payload, in the layout of <see cref="StringCompressor"/>. The
/// payload holds "input", the runs one after the other as steps, throttle, steer, presses (throttle and steer as the
/// change from the run before), and "poses", the poses one after the other as x, y, z, qx, qy, qz, qw (each the change
/// from the pose before). The first run and pose count from zero.
/// </summary>
public static class RunRecordingSerializer
{
    /// <summary>Longest vehicle text a recording may carry.</summary>
    public const int MAX_VEHICLE_LENGTH = 65536;

    private static readonly JsonDocumentOptions DocumentOptions = new() { MaxDepth = 8 };

    public static string Write(RunRecording recording)
    {
        ArgumentNullException.ThrowIfNull(recording);
        var buffer = new ArrayBufferWriter<byte>(1024 + recording.Vehicle.Length);
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteNumber("version", RunRecording.CURRENT_VERSION);
            json.WriteString("levelId", recording.LevelId);
            json.WriteNumber("stepsPerSecond", RunRecording.STEPS_PER_SECOND);
            if (recording.FinishStep is { } finish) json.WriteNumber("finishStep", finish);
            else json.WriteNull("finishStep");
            if (recording.Score is { } score) json.WriteNumber("score", score);
            else json.WriteNull("score");
            json.WriteString("vehicle", recording.Vehicle);
            json.WriteString("run", StringCompressor.CompressString(WritePayload(recording)));
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private static string WritePayload(RunRecording recording)
    {
        var text = new StringBuilder(16 * (recording.Input.Count + recording.Poses.Count) + 32);
        text.Append("{\"input\":[");
        var before = default(InputRun);
        for (int i = 0; i < recording.Input.Count; i++)
        {
            var run = recording.Input[i];
            if (i > 0) text.Append(',');
            text.Append(CultureInfo.InvariantCulture, $"{run.Steps},{run.Throttle - before.Throttle},{run.Steer - before.Steer},{(int)run.Presses}");
            before = run;
        }
        text.Append("],\"poses\":[");
        var previous = default(RunPose);
        for (int i = 0; i < recording.Poses.Count; i++)
        {
            var p = recording.Poses[i];
            if (i > 0) text.Append(',');
            text.Append(CultureInfo.InvariantCulture,
                $"{p.X - previous.X},{p.Y - previous.Y},{p.Z - previous.Z},{p.Qx - previous.Qx},{p.Qy - previous.Qy},{p.Qz - previous.Qz},{p.Qw - previous.Qw}");
            previous = p;
        }
        text.Append("]}");
        return text.ToString();
    }

    /// <summary>Reads a stored run and checks that it could have been played.</summary>
    /// <exception cref="UnsupportedRunVersion">The version is above <see cref="RunRecording.CURRENT_VERSION"/>; nothing else is read.</exception>
    /// <exception cref="JsonException">The text, or its payload, is not JSON.</exception>
    /// <exception cref="InvalidDataException">A member is missing, of the wrong kind or out of range; the message names it.</exception>
    /// <exception cref="FormatException">The compressed payload is not Base64.</exception>
    public static RunRecording Read(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        using var document = JsonDocument.Parse(text, DocumentOptions);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("A run recording is a JSON object.");
        int version = Integer(root, "version");
        if (version > RunRecording.CURRENT_VERSION) throw new UnsupportedRunVersion(version);
        if (version < 1) throw new InvalidDataException($"version must be at least 1, not {version}.");
        int stepsPerSecond = Integer(root, "stepsPerSecond");
        if (stepsPerSecond != RunRecording.STEPS_PER_SECOND)
            throw new InvalidDataException($"stepsPerSecond must be {RunRecording.STEPS_PER_SECOND}, not {stepsPerSecond}.");

        var recording = new RunRecording
        {
            Version = version,
            LevelId = String(root, "levelId", 100),
            Vehicle = String(root, "vehicle", MAX_VEHICLE_LENGTH),
            FinishStep = NullableInteger(root, "finishStep"),
            Score = NullableNumber(root, "score"),
        };
        if (recording.LevelId.Length == 0) throw new InvalidDataException("levelId is empty.");
        if (recording.Vehicle.Length == 0) throw new InvalidDataException("vehicle is empty.");
        ReadPayload(StringCompressor.DecompressString(String(root, "run", 4 * 1024 * 1024)), recording);

        int steps = recording.InputSteps;
        if (recording.FinishStep is { } finish && (finish < 0 || finish > steps))
            throw new InvalidDataException($"finishStep {finish} lies outside the {steps} steps of input.");
        int maxPoses = steps / RunRecording.POSE_INTERVAL + 1;
        if (recording.Poses.Count > maxPoses)
            throw new InvalidDataException($"poses holds {recording.Poses.Count} poses, more than {maxPoses} for {steps} steps.");
        return recording;
    }

    private static void ReadPayload(string payload, RunRecording recording)
    {
        using var document = JsonDocument.Parse(payload, DocumentOptions);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("The run payload is a JSON object.");
        long steps = 0;
        long throttle = 0, steer = 0;
        var input = Numbers(root, "input", 4);
        for (int i = 0; i < input.Length; i += 4)
        {
            string at = $"input run {i / 4}";
            if (input[i] < 1) throw new InvalidDataException($"{at} must cover at least one step.");
            steps += input[i];
            if (steps > RunRecording.MAX_STEPS) throw new InvalidDataException($"input covers more than {RunRecording.MAX_STEPS} steps.");
            throttle += input[i + 1];
            steer += input[i + 2];
            if (Math.Abs(throttle) > RunInput.SCALE || Math.Abs(steer) > RunInput.SCALE)
                throw new InvalidDataException($"{at} has a throttle or steer beyond ±{RunInput.SCALE}.");
            if (input[i + 3] is < 0 or > (int)(InputPresses.Boost | InputPresses.Fire)) throw new InvalidDataException($"{at} presses must be 0 to 3, not {input[i + 3]}.");
            recording.Input.Add(new InputRun((int)input[i], (int)throttle, (int)steer, (InputPresses)input[i + 3]));
        }
        if (steps == 0) throw new InvalidDataException("input is empty.");

        var pose = new long[7];
        var poses = Numbers(root, "poses", 7);
        for (int i = 0; i < poses.Length; i += 7)
        {
            for (int k = 0; k < 7; k++)
            {
                pose[k] += poses[i + k];
                if (pose[k] is < int.MinValue + 1 or > int.MaxValue) throw new InvalidDataException($"pose {i / 7} lies out of range.");
            }
            recording.Poses.Add(new RunPose((int)pose[0], (int)pose[1], (int)pose[2], (int)pose[3], (int)pose[4], (int)pose[5], (int)pose[6]));
        }
    }

    /// <summary>A flat list of whole numbers, <paramref name="group"/> to an entry.</summary>
    private static long[] Numbers(JsonElement root, string name, int group)
    {
        if (!root.TryGetProperty(name, out var value) || value.ValueKind != JsonValueKind.Array)
            throw new InvalidDataException($"{name} must be a list.");
        int length = value.GetArrayLength();
        if (length % group != 0) throw new InvalidDataException($"{name} must hold {group} whole numbers an entry, not {length} in all.");
        var numbers = new long[length];
        int i = 0;
        foreach (var item in value.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number || !item.TryGetInt32(out int number))
                throw new InvalidDataException($"{name} must hold only whole numbers, not {item.GetRawText()}.");
            numbers[i++] = number;
        }
        return numbers;
    }

    private static int Integer(JsonElement root, string name) =>
        NullableInteger(root, name) ?? throw new InvalidDataException($"{name} is missing.");

    private static int? NullableInteger(JsonElement root, string name)
    {
        if (!root.TryGetProperty(name, out var value) || value.ValueKind == JsonValueKind.Null) return null;
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out int number))
            throw new InvalidDataException($"{name} must be a whole number.");
        return number;
    }

    private static double? NullableNumber(JsonElement root, string name)
    {
        if (!root.TryGetProperty(name, out var value) || value.ValueKind == JsonValueKind.Null) return null;
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetDouble(out double number) || !double.IsFinite(number))
            throw new InvalidDataException($"{name} must be a number.");
        return number;
    }

    private static string String(JsonElement root, string name, int maxLength)
    {
        if (!root.TryGetProperty(name, out var value) || value.ValueKind != JsonValueKind.String)
            throw new InvalidDataException($"{name} must be a text.");
        string text = value.GetString()!;
        if (text.Length > maxLength) throw new InvalidDataException($"{name} is longer than {maxLength} characters.");
        return text;
    }
}
