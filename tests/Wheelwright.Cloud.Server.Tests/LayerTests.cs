namespace Wheelwright.Cloud.Server.Tests;

/// <summary>Storage stores and returns outcomes; only the core answers in the API's error codes, and only the transport reads the wire's JSON settings.</summary>
public sealed class LayerTests
{
    [Fact]
    public void Storage_neither_raises_the_apis_errors_nor_reads_the_wires_json_settings()
    {
        var storage = Path.Combine(ServerSource, "Storage");
        var offending = Directory.EnumerateFiles(storage, "*.cs", SearchOption.AllDirectories)
            .SelectMany(file => File.ReadLines(file).Select((line, i) => (file, line, i)))
            .Where(x => !x.line.TrimStart().StartsWith("///", StringComparison.Ordinal))
            .Where(x => x.line.Contains("CloudException", StringComparison.Ordinal)
                || x.line.Contains("CloudErrorCode", StringComparison.Ordinal)
                || x.line.Contains("CloudJson", StringComparison.Ordinal))
            .Select(x => $"{Path.GetFileName(x.file)}:{x.i + 1}: {x.line.Trim()}")
            .ToList();
        Assert.True(offending.Count == 0, string.Join("\n", offending));
    }

    [Fact]
    public void Endpoints_reach_the_store_only_through_the_core()
    {
        var offending = Directory.EnumerateFiles(Path.Combine(ServerSource, "Api"), "*Endpoints.cs")
            .Where(file => File.ReadAllText(file).Contains("Store>", StringComparison.Ordinal))
            .Select(Path.GetFileName)
            .ToList();
        Assert.Empty(offending);
    }

    private static string ServerSource
    {
        get
        {
            for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
            {
                var source = Path.Combine(folder.FullName, "src", "Wheelwright.Cloud.Server");
                if (Directory.Exists(source))
                {
                    return source;
                }
            }

            throw new InvalidOperationException("src/Wheelwright.Cloud.Server was not found above " + AppContext.BaseDirectory);
        }
    }
}
