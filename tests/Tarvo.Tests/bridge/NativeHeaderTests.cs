/*
 * Holds the C header to the C# enums and to its own example. One test parses the enum blocks out
 * of the header text and compares them with the enum members. The other cuts the example host out
 * of the header's comment, wraps it in a small program, builds it with CCompiler and compares what
 * the program prints.
 */
using System.Text.RegularExpressions;
using Tarvo.Bridge;

namespace Tarvo.Tests.Bridge;

/// <summary>The C header is what a host is written from: its constants and its example must be right.</summary>
public partial class NativeHeaderTests
{
    private static string HeaderPath => Path.Combine(CCompiler.HeaderFolder, "orvale_tarvo_interface.h");

    /// <summary>
    /// The lists are compared in order. Enum.GetValues sorts by value, so the header must list its
    /// constants in ascending order too.
    /// </summary>
    [Fact]
    public void Header_constants_are_the_modules_message_codes_and_component_types()
    {
        var header = File.ReadAllText(HeaderPath);
        Assert.Equal(Members<PlatformStructType>(), Constants(header, "PlatformStructType"));
        Assert.Equal(Members<PlatformComponentType>(), Constants(header, "PlatformComponentType"));
    }

    [Fact]
    public void The_small_host_of_the_header_compiles_against_it_and_answers_through_the_library()
    {
        var header = File.ReadAllText(HeaderPath);
        var example = ExampleBlock().Match(header);
        Assert.True(example.Success, "no SMALL HOST example in the header");
        // Strips the comment prefix: " * int x;" becomes "int x;", and a bare " *" becomes an
        // empty line.
        var code = string.Join('\n', example.Groups[1].Value.Split('\n').Select(l => l.StartsWith(" * ", StringComparison.Ordinal) ? l[3..] : l.TrimStart(' ', '*')));
        var dir = Directory.CreateTempSubdirectory("tarvo-c-host-").FullName;
        try
        {
            var source = Path.Combine(dir, "host.c");
            // With two dollar signs, single braces stay C braces and double ones insert values.
            // The example's registration call is cut out because a call cannot stand outside a
            // function; main makes it instead.
            File.WriteAllText(source, $$"""
                #include <stdio.h>
                #include "orvale_tarvo_interface.h"
                {{code.Replace("OrvaleTarvo_RegisterHost(handle, NULL);", "", StringComparison.Ordinal)}}
                int main(void) {
                    OrvaleTarvo_RegisterHost(handle, NULL);
                    PlatformBasicTargetFrameRateEntity q = { PlatformStructType_BasicTargetFrameRate, PlatformComponentType_MoivePlan, 0 };
                    PlatformBasicTargetFrameRateEntity* a = (PlatformBasicTargetFrameRateEntity*)Platform_iOS(&q);
                    PlatformBasicCompleteEntity done = { PlatformStructType_BasicComplete, PlatformComponentType_MoivePlan };
                    void* echoed = Platform_iOS(&done);
                    printf("%d %d %d\n", a->type, a->frameRate, echoed == (void*)&done);
                    return 0;
                }
                """);
            var exe = Path.Combine(dir, "host");
            // Warnings count as errors, so the example must compile cleanly. The rpath lets the
            // program find the library when it runs, not just when it is linked.
            CCompiler.Compile("-std=c11", "-Wall", "-Wextra", "-Werror", "-I" + CCompiler.HeaderFolder, "-o", exe, source,
                "-L" + CCompiler.LibraryFolder, "-lorvale_tarvo_interface", "-Wl,-rpath," + CCompiler.LibraryFolder);
            // 902 is the message type, 30 the frame rate filled in by the example host (the
            // request sent 0), and 1 means the second call returned the very pointer it was given.
            Assert.Equal("902 30 1", CCompiler.Execute(exe).Trim());
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Names follow the header's form, the enum name, an underscore and the member, such as
    /// PlatformStructType_BasicComplete.
    /// </summary>
    private static List<(string, int)> Members<T>() where T : struct, Enum =>
        Enum.GetValues<T>().Select(v => (typeof(T).Name + "_" + v, Convert.ToInt32(v))).ToList();

    /// <summary>
    /// The lazy match stops at the first closing brace with semicolon, and Singleline lets it span
    /// lines.
    /// </summary>
    private static List<(string, int)> Constants(string header, string enumName)
    {
        var body = Regex.Match(header, @"enum " + enumName + @" \{(.*?)\};", RegexOptions.Singleline);
        Assert.True(body.Success, "no enum " + enumName);
        return ConstantLine().Matches(body.Groups[1].Value).Select(m => (m.Groups[1].Value, int.Parse(m.Groups[2].Value))).ToList();
    }

    /// <summary>
    /// Reads plain decimal values only.
    /// </summary>
    [GeneratedRegex(@"(\w+) = (\d+)")]
    private static partial Regex ConstantLine();

    /// <summary>
    /// Takes the text between the heading line and the first line that closes the comment.
    /// </summary>
    [GeneratedRegex(@"A SMALL HOST\n(.*?)\n \*/", RegexOptions.Singleline)]
    private static partial Regex ExampleBlock();
}
