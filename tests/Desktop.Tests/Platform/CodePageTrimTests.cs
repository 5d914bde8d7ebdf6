using Cryptstep.Desktop.Platform;

namespace Cryptstep.Desktop.Tests.Platform;

public class CodePageTrimTests
{
    [Fact]
    public void Only_the_compiler_librarys_clean_executable_mappings_are_advised_away()
    {
        string[] smaps =
        [
            "7f3550e00000-7f355757c000 r-xp 00400000 00:1c 123 /usr/lib/x86_64-linux-gnu/libLLVM-15.so.1",
            "Rss:               46456 kB",
            "Private_Dirty:         0 kB",
            "Anonymous:             0 kB",
            // Its data after relocation: read-only now, but written once, so never given back.
            "7f355757d000-7f3557d9b000 r--p 06b7d000 00:1c 123 /usr/lib/x86_64-linux-gnu/libLLVM-15.so.1",
            "Rss:                8292 kB",
            "Anonymous:          8100 kB",
            // Code with a page written into it (a breakpoint): left as it is.
            "7f3560000000-7f3560100000 r-xp 00000000 00:1c 124 /usr/lib/x86_64-linux-gnu/libLLVM-15.so.1",
            "Rss:                 512 kB",
            "Private_Dirty:         4 kB",
            "Anonymous:             4 kB",
            // Another library's code: the driver's own rasteriser runs every frame.
            "7f355d490000-7f355e4da000 r-xp 00090000 00:1c 125 /usr/lib/x86_64-linux-gnu/dri/swrast_dri.so",
            "Rss:                5124 kB",
            "Anonymous:             0 kB",
            // Not resident: nothing to give back.
            "7f3570000000-7f3570010000 r-xp 00000000 00:1c 126 /usr/lib/x86_64-linux-gnu/libLLVM-15.so.1",
            "Rss:                   0 kB",
            "7f3580000000-7f3580100000 rw-p 00000000 00:00 0",
            "Rss:                1024 kB",
        ];

        var mappings = CodePageTrim.Candidates(smaps);

        var only = Assert.Single(mappings);
        Assert.Equal(new CodePageTrim.Mapping(0x7f3550e00000, 0x7f355757c000, 46456), only);
    }
}
