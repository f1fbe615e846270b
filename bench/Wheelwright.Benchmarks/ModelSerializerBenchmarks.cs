using System.IO.Compression;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Wheelwright.Game.CarSave;

namespace Wheelwright.Benchmarks;

/// <summary>
/// The stored model format against the plainest alternative: the same payload written with System.Text.Json
/// and gzipped, with no rounding, length prefix, hash, Base64 or container. Target: at most 1.5 times the
/// baseline in each group.
/// </summary>
[MemoryDiagnoser]
[CategoriesColumn]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
public class ModelSerializerBenchmarks
{
    private const int PART_COUNT = 200;

    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
    };

    private ModelData _model = new();
    private string _containerText = "";
    private PlainPayload _plainPayload = new();
    private byte[] _plainGzip = [];

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(7);
        _model = new ModelData
        {
            Version = ModelSerializer.CURRENT_VERSION,
            Id = Guid.NewGuid().ToString(),
            Position = new SavedVector(new Vector3(0f, 0.5f, 0f)),
        };
        for (int i = 0; i < PART_COUNT; i++)
        {
            bool wheel = i % 5 == 0;
            var rotation = Quaternion.CreateFromYawPitchRoll(random.NextSingle() * 6.28f, 0f, random.NextSingle());
            _model.Items.Add(new SavedItem
            {
                ItemId = wheel ? "wheel_medium" : "block_" + (i % 7),
                Position = new SavedVector(new Vector3(random.NextSingle() * 8f - 4f, random.NextSingle() * 3f, random.NextSingle() * 12f - 6f)),
                Rotation = new SavedQuaternion(rotation),
                Properties = wheel ? new SavedItemProperties { ["steer"] = i < 20, ["drive"] = true, ["brake"] = true } : null,
            });
        }

        _containerText = ModelSerializer.SerializeModel(_model);
        _plainPayload = PlainPayload.From(_model);
        _plainGzip = PlainWrite();
    }

    [Benchmark(Baseline = true, Description = "System.Text.Json + gzip write")]
    [BenchmarkCategory("Write")]
    public byte[] PlainWrite()
    {
        using var output = new MemoryStream();
        using (var gzip = new GZipStream(output, CompressionLevel.Optimal, leaveOpen: true))
        {
            JsonSerializer.Serialize(gzip, _plainPayload, JsonOptions);
        }

        return output.ToArray();
    }

    [Benchmark]
    [BenchmarkCategory("Write")]
    public string SerializeModel() => ModelSerializer.SerializeModel(_model);

    [Benchmark(Baseline = true, Description = "gzip + System.Text.Json read")]
    [BenchmarkCategory("Read")]
    public PlainPayload? PlainRead()
    {
        using var gzip = new GZipStream(new MemoryStream(_plainGzip), CompressionMode.Decompress);
        return JsonSerializer.Deserialize<PlainPayload>(gzip, JsonOptions);
    }

    [Benchmark]
    [BenchmarkCategory("Read")]
    public ModelData DeserializeModel() => ModelSerializer.DeserializeModel(_containerText);

    /// <summary>The payload as plain serializer-friendly records.</summary>
    public sealed class PlainPayload
    {
        public PlainVector Position { get; set; } = new();

        public List<PlainItem> Items { get; set; } = [];

        public static PlainPayload From(ModelData model) => new()
        {
            Position = new PlainVector { X = model.Position.X, Y = model.Position.Y, Z = model.Position.Z },
            Items = model.Items.Select(item => new PlainItem
            {
                ItemId = item.ItemId,
                Position = new PlainVector { X = item.Position.X, Y = item.Position.Y, Z = item.Position.Z },
                Rotation = new PlainQuaternion { X = item.Rotation.X, Y = item.Rotation.Y, Z = item.Rotation.Z, W = item.Rotation.W },
                Properties = item.Properties?.ToDictionary(entry => entry.Key, entry => (bool)entry.Value!),
            }).ToList(),
        };
    }

    /// <summary>One part as a plain record.</summary>
    public sealed class PlainItem
    {
        public string? ItemId { get; set; }

        public PlainVector Position { get; set; } = new();

        public PlainQuaternion Rotation { get; set; } = new();

        public Dictionary<string, bool>? Properties { get; set; }
    }

    /// <summary>A position as a plain record.</summary>
    public sealed class PlainVector
    {
        public decimal X { get; set; }

        public decimal Y { get; set; }

        public decimal Z { get; set; }
    }

    /// <summary>A rotation as a plain record.</summary>
    public sealed class PlainQuaternion
    {
        public decimal X { get; set; }

        public decimal Y { get; set; }

        public decimal Z { get; set; }

        public decimal W { get; set; }
    }
}
