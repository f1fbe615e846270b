namespace Wheelwright.Tests;

/// <summary>Runs the command line in this process with captured streams.</summary>
internal static class Cli
{
    public static (int Code, string Out, string Error) Run(params string[] args) => RunWithInput("", args);

    public static (int Code, string Out, string Error) RunWithInput(string stdin, params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = CommandLine.Run(args, new StringReader(stdin), stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    /// <summary>Asserts the one-line failure: the exit code, nothing on standard output, one line on standard error that starts with the command's path.</summary>
    public static void AssertFailure((int Code, string Out, string Error) run, int code, string prefix, string fragment)
    {
        Assert.Equal(code, run.Code);
        Assert.Equal("", run.Out);
        Assert.EndsWith("\n", run.Error);
        Assert.Single(run.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith(prefix + ": ", run.Error);
        Assert.Contains(fragment, run.Error);
    }

    public static string TempPath(string name) =>
        Path.Combine(Path.GetTempPath(), "wheelwright-tests", Guid.NewGuid().ToString("N"), name);
}
