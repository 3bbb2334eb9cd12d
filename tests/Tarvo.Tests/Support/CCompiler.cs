using System.ComponentModel;
using System.Diagnostics;

/// <summary>The system C compiler, for tests that build C code against the native header and library.</summary>
public static class CCompiler
{
    public const string Command = "cc";

    /// <summary>The folder of the native header.</summary>
    public static string HeaderFolder => Path.Combine(TestFiles.RepoRoot, "src", "Tarvo.Native");

    /// <summary>The test binaries' folder, which holds the built interface library.</summary>
    public static string LibraryFolder => Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory);

    /// <summary>Runs the compiler; a missing compiler or a failed build fails the test with the reason.</summary>
    public static void Compile(params string[] arguments) => Execute(Command, arguments);

    /// <summary>Runs a program to its end and gives what it printed; a non-zero exit fails the test.</summary>
    public static string Execute(string file, params string[] arguments)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in arguments) start.ArgumentList.Add(a);
        Process p;
        try
        {
            p = Process.Start(start)!;
        }
        catch (Win32Exception e) when (file == Command)
        {
            // CI has a compiler: its absence is a broken machine, not a reason to skip.
            throw new InvalidOperationException(
                $"no C compiler: \"{Command}\" cannot be run ({e.Message}); these tests build C code against the native header (install gcc)", e);
        }
        using (p)
        {
            var error = p.StandardError.ReadToEndAsync();
            var output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            Assert.True(p.ExitCode == 0, $"{file} {string.Join(' ', arguments)} failed with exit {p.ExitCode}:\n{error.Result}");
            return output;
        }
    }
}
