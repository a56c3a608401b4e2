/*
 * Looks up function names in the symbol table of the shipped raylib library, and checks that a
 * file of another format yields null instead of an exception.
 */
using Cellblock.Desktop.Hosting;
using Cellblock.Desktop.Tests.Support;

namespace Cellblock.Desktop.Tests.Hosting;

public sealed class ElfSymbolTableTests
{
    private static readonly string Raylib = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");

    [Fact]
    public void The_shipped_raylib_carries_the_glfw_functions_the_mouse_hook_needs_next_to_its_exports()
    {
        var symbols = ElfSymbolTable.Read(Raylib, ["InitWindow", "CloseWindow", "glfwGetCurrentContext", "glfwSetMouseButtonCallback", "NoSuchSymbol"]);

        Assert.NotNull(symbols);
        // The unknown name is simply left out of the result. Ordinal order puts capitals first,
        // hence CloseWindow before the glfw names.
        Assert.Equal(["CloseWindow", "InitWindow", "glfwGetCurrentContext", "glfwSetMouseButtonCallback"], symbols.Keys.Order(StringComparer.Ordinal));
        // Four different values show that no two names were resolved to the same place.
        Assert.Equal(4, symbols.Values.Distinct().Count());
    }

    [Fact]
    public void A_file_that_is_no_elf_library_gives_no_symbols()
    {
        using var temp = new TempFolder();
        var path = temp.File("not-a-library.so");
        // 200 bytes are more than the 64 of an ELF header, so the file is not just too short.
        File.WriteAllText(path, new string('x', 200));

        Assert.Null(ElfSymbolTable.Read(path, ["InitWindow"]));
    }
}
