/*
 * Checks which memory ranges CompilerPages.FindReleasable picks from text laid out like Linux's
 * /proc smaps, and how IsCompiler knows the LLVM library by its path. A range is expected only
 * where the mapping is that library's, private, not writable, partly resident and reported to have
 * zero anonymous pages. The text comes from a MemoryStream, so no real process map is needed.
 */
using System.Text;
using BrickVolley.Desktop;
using Xunit;

namespace BrickVolley.Tests.Desktop;

public sealed class CompilerPagesTests
{
    /// <summary>
    /// Builds one smaps record. A null anonymousKB leaves the line out, which lets a test tell a
    /// missing count from a count of zero.
    /// </summary>
    private static string Mapping(string range, string perms, string path, int rssKB, int? anonymousKB) =>
        $"{range} {perms} 00000000 fe:00 331793                     {path}\n" +
        "Size:              46572 kB\n" +
        $"Rss:               {rssKB} kB\n" +
        "Pss:               100 kB\n" +
        (anonymousKB is int a ? $"Anonymous:         {a} kB\n" : "") +
        "VmFlags: rd ex mr mw me sd\n";

    [Fact]
    public void Only_the_compilers_unchanged_pages_are_picked()
    {
        const string llvm = "/usr/lib/x86_64-linux-gnu/libLLVM-15.so.1";
        string smaps =
            Mapping("7f47a8e00000-7f47af57c000", "r-xp", llvm, 46768, 0) +           // its code: picked
            Mapping("7f47af57c000-7f47af57d000", "---p", llvm, 0, 0) +               // a guard, nothing resident
            Mapping("7f47af57d000-7f47afd9b000", "r--p", llvm, 8292, 8292) +         // relocated tables: private copies
            Mapping("7f47afd9b000-7f47afde1000", "rw-p", llvm, 64, 0) +              // writable data
            Mapping("7f47b0000000-7f47b0100000", "r--p", llvm, 0, 0) +               // nothing resident
            Mapping("7f47b0100000-7f47b0200000", "r--p", llvm, 512, null) +          // no count of private pages
            Mapping("7f47b0200000-7f47b0300000", "r--s", llvm, 512, 0) +             // shared with other processes
            Mapping("7f47b1000000-7f47b1400000", "r-xp", "/usr/lib/x86_64-linux-gnu/libc.so.6", 1600, 0) +
            Mapping("7f47b2000000-7f47b2400000", "r-xp", "/opt/my games/libLLVM.so.19.1", 300, 0) + // a path with a space
            Mapping("7f47b3000000-7f47b3800000", "rw-p", "", 8192, 8192);             // anonymous memory

        var found = CompilerPages.FindReleasable(new MemoryStream(Encoding.ASCII.GetBytes(smaps)));

        // The third value is the resident size, not the length of the range: the second range
        // spans 4096 kB but has 300 kB in memory.
        Assert.Equal(
            [
                new CompilerPages.Range(0x7f47a8e00000, 0x7f47af57c000, 46768),
                new CompilerPages.Range(0x7f47b2000000, 0x7f47b2400000, 300),
            ],
            found);
    }

    /// <summary>
    /// The start of the name is not enough, as libLLVM-notes.txt shows. The " (deleted)" that Linux
    /// appends once a mapped file is removed must not hide the library.
    /// </summary>
    [Theory]
    [InlineData("/usr/lib/x86_64-linux-gnu/libLLVM-15.so.1", true)]
    [InlineData("/usr/lib/libLLVM.so.19.1", true)]
    [InlineData("/usr/lib/x86_64-linux-gnu/dri/swrast_dri.so", false)]
    [InlineData("/home/me/libLLVM-notes.txt", false)]
    [InlineData("/usr/lib/libLLVM-15.so.1 (deleted)", true)]
    [InlineData("[heap]", false)]
    public void The_compiler_is_known_by_its_library_name(string path, bool compiler)
    {
        Assert.Equal(compiler, CompilerPages.IsCompiler(path));
    }

    [Fact]
    public void A_map_cut_short_or_garbled_gives_nothing_rather_than_a_guess()
    {
        // The second header has no readable range, yet full counts follow it. Its "Anonymous: 0
        // kB" must not be credited to the first mapping, which would then look complete.
        string smaps = "7f47a8e00000-7f47af57c000 r-xp 00000000 fe:00 1 /usr/lib/libLLVM-15.so.1\nRss: 4 kB\n" + // ends before its counts
                       "zz-yy r-xp 0 0 0 /usr/lib/libLLVM-15.so.1\nRss: 4 kB\nAnonymous: 0 kB\n";
        Assert.Empty(CompilerPages.FindReleasable(new MemoryStream(Encoding.ASCII.GetBytes(smaps))));
    }
}
