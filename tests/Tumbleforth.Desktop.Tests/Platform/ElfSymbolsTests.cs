/*
 * Looks up functions by name in the symbol table of a Linux shared library through
 * ElfSymbols.Functions, first with the bundled raylib, then with files that are broken or are no
 * library. The broken ones are made from the real library's bytes or from scratch and written to a
 * temporary folder that Dispose deletes after each test case. Both tests need libraylib.so beside
 * the test binaries.
 */
using Tumbleforth.Desktop.Platform;

namespace Tumbleforth.Desktop.Tests.Platform;

public sealed class ElfSymbolsTests : IDisposable
{
    private static readonly string[] Glfw = ["glfwSetMouseButtonCallback", "glfwSetKeyCallback", "glfwSetCharCallback", "glfwSetCursorPosCallback", "glfwSetWindowIconifyCallback"];
    private readonly string _temp = Directory.CreateTempSubdirectory("tumbleforth-elf-").FullName;

    public void Dispose() => Directory.Delete(_temp, recursive: true);

    private static string Raylib() =>
        Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");

    [Fact]
    public void The_bundled_raylib_defines_the_window_callbacks_the_input_hooks_need()
    {
        Assert.True(File.Exists(Raylib()), $"{Raylib()} is missing");
        var found = ElfSymbols.Functions(Raylib(), [.. Glfw, "InitWindow", "NoSuchFunction"]);

        foreach (var name in Glfw.Append("InitWindow")) Assert.True(found.ContainsKey(name), $"{name} is not in the symbol table");
        Assert.DoesNotContain("NoSuchFunction", found.Keys);
        // Six names must give six different addresses, so one address handed out for several names
        // fails here.
        Assert.Equal(Glfw.Length + 1, found.Values.Distinct().Count());
    }

    public static TheoryData<string> Damaged => new() { "empty", "random", "cut", "text", "header only" };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_or_foreign_file_gives_no_addresses(string kind)
    {
        var path = Path.Combine(_temp, "lib.so");
        var original = File.ReadAllBytes(Raylib());
        // The "cut" and "header only" files still begin like a real library, so the reader gets
        // past the start and must cope with tables that are not there.
        byte[] bytes = kind switch
        {
            "empty" => [],
            "random" => RandomBytes(200_000),
            "cut" => original[..(original.Length / 2)],
            "text" => "not a library\n"u8.ToArray(),
            _ => original[..64],
        };
        File.WriteAllBytes(path, bytes);

        Assert.Empty(ElfSymbols.Functions(path, Glfw));
    }

    private static byte[] RandomBytes(int n)
    {
        var b = new byte[n];
        // The fixed seed gives the same bytes on every run, so a failure can be repeated.
        new Random(5).NextBytes(b);
        return b;
    }
}
